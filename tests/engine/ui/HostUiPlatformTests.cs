/*
 * Checks HostUiPlatform against a HeadlessHost: text input started or stopped through the platform
 * shows in the host's state, and clipboard text passes both ways between them.
 */
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Engine.Tests.UI;

public sealed class HostUiPlatformTests
{
    [Fact]
    public void A_field_measured_from_the_top_reaches_the_host_as_a_screen_rectangle_from_the_bottom()
    {
        using var host = new HeadlessHost(new HostSetup { Width = 800, Height = 600 });
        var platform = new HostUiPlatform(host);

        platform.StartTextInput(TextInputKind.NumbersAndPunctuation, multiline: true, new ScreenRect(10, 20, 200, 30));

        Assert.Equal((TextInputKind.NumbersAndPunctuation, true), (host.TextInput, host.TextInputMultiline));
        // The y axis is flipped: in a window 600 high, a top of 20 and a height of 30 give 600 -
        // 20 - 30 = 550, while x and the size pass unchanged.
        Assert.Equal(new ScreenRect(10, 550, 200, 30), host.TextInputArea);
        platform.StopTextInput();
        Assert.Null(host.TextInput);
    }

    [Fact]
    public void The_clipboard_is_the_host_s()
    {
        using var host = new HeadlessHost();
        var platform = new HostUiPlatform(host);
        Assert.Null(platform.GetClipboardText());

        host.Clipboard = "copied elsewhere";
        Assert.Equal("copied elsewhere", platform.GetClipboardText());
        platform.SetClipboardText("Sektor 7");
        Assert.Equal("Sektor 7", host.Clipboard);
    }
}
