/*
 * Drives text fields and a button in a panel attached to a HeadlessHost through a PanelComponent.
 * Input goes in at the host and takes effect over a Step, after which the tests read the elements
 * as well as the host's clipboard and text input kind. The panel and the host share one
 * HostUiPlatform, so focus changes in the panel are visible on the host.
 */
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

/// <summary>A panel run by a host, fed with the host's own input, as the game runs it.</summary>
public sealed class HostedPanelTests
{
    [Fact]
    public void APlayerTypesCopiesTabsAndClicksThroughTheHost()
    {
        using var host = new HeadlessHost();
        using var panel = new Panel(host.Resources, new HostUiPlatform(host));
        panel.AddStyleSheet(StyleSheet.Parse(".ui-field { width: 300px; } .ui-button { width: 120px; height: 40px; }", "test.css"));
        host.Add(new PanelComponent(panel, null));
        var field = panel.Root.Add(new TextField("Callsign"));
        var launched = 0;
        var button = panel.Root.Add(new Button("Launch", () => launched++));
        // A step has to run before WorldBound is read below, because the click is aimed at the
        // field's laid-out position.
        host.Step();

        // Bounds are in panel units and clicks in host coordinates, hence the multiplication by
        // the panel's scale.
        var box = field.WorldBound.Center * panel.Scale;
        host.Click(box.X, box.Y);
        host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal(TextInputKind.Default, host.TextInput);

        host.Type("Nova");
        host.Step();
        host.Tap(Key.A, KeyModifiers.Control);
        host.Tap(Key.C, KeyModifiers.Control);
        host.Step();
        Assert.Equal("Nova", field.Value);
        Assert.Equal("Nova", host.Clipboard);

        host.Tap(Key.Tab);
        host.Step();
        Assert.True(button.IsFocused);
        Assert.Null(host.TextInput);
        host.Tap(Key.Enter);
        host.Step();
        var centre = button.WorldBound.Center * panel.Scale;
        host.Click(centre.X, centre.Y);
        host.Step();
        // Enter on the focused button counts one launch and the click on its centre the second.
        Assert.Equal(2, launched);

        host.SetFocus(false);
        host.Step();
        Assert.Null(panel.FocusedElement);
    }

    [Fact]
    public void AMaskedFieldTellsThePlatformItHoldsAPasswordEvenWhenMaskedWhileFocused()
    {
        using var host = new HeadlessHost();
        using var panel = new Panel(host.Resources, new HostUiPlatform(host));
        panel.AddStyleSheet(StyleSheet.Parse(".ui-field { width: 300px; }", "test.css"));
        host.Add(new PanelComponent(panel, null));
        var secret = panel.Root.Add(new TextField("Password") { IsPasswordField = true, KeyboardType = TextInputKind.NumbersAndPunctuation });
        var name = panel.Root.Add(new TextField("Callsign"));
        host.Step();

        secret.Focus();
        host.Step();
        Assert.Equal(TextInputKind.Password, host.TextInput);

        // No step follows the change: the focused field must pass its new kind to the host at
        // once, and here its own KeyboardType shows again.
        secret.IsPasswordField = false;
        Assert.Equal(TextInputKind.NumbersAndPunctuation, host.TextInput);

        name.Focus();
        host.Step();
        Assert.Equal(TextInputKind.Default, host.TextInput);
        name.IsPasswordField = true;
        Assert.Equal(TextInputKind.Password, host.TextInput);
    }
}
