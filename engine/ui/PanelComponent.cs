using System.Runtime.InteropServices;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;

namespace Halvorn.Engine.UI;

/// <summary>
/// Runs a panel inside a host: each frame it sizes the panel to the window, routes the frame's input to it,
/// advances it on unscaled time, paints what changed and hands the pixels and glass regions to the compositor.
/// </summary>
public sealed class PanelComponent : Component
{
    private readonly InterfaceCompositor? compositor;
    private readonly List<GlassRegion> glass = [];

    /// <param name="panel">The panel to run; its platform should be a <see cref="HostUiPlatform"/> of the same host.</param>
    /// <param name="compositor">Where the painted layer goes; null to paint without showing (headless hosts).</param>
    public PanelComponent(Panel panel, InterfaceCompositor? compositor)
    {
        Panel = panel;
        this.compositor = compositor;
    }

    public Panel Panel { get; }

    /// <summary>Routes input before the game's own updates run, so that they see what the interface took.</summary>
    public override void Update()
    {
        var window = Host.Window;
        Panel.SetSize(window.PixelWidth, window.PixelHeight);
        Panel.BeginFrame(Host.Time.UnscaledTimeAsDouble);
        var events = Host.Input.Events;
        if (events.Count > 0)
        {
            // An update that ran earlier in this frame may have rebuilt a page; it is laid out before the input is
            // routed, so that a click lands on the control now under the pointer instead of on one without a place.
            Panel.StyleAndLayout();
        }

        Panel.Feed(events);
        Panel.Update(Host.Time.UnscaledTimeAsDouble);
    }

    /// <summary>Paints after every update of the frame, so that what the game changed shows in the same frame.</summary>
    public override void LateUpdate()
    {
        Panel.Update(Host.Time.UnscaledTimeAsDouble);
        var frame = Panel.Render();
        if (compositor is null)
        {
            return;
        }

        if (!compositor.HasLayer)
        {
            var whole = new PixelRect(0, 0, frame.Width, frame.Height);
            var opaque = frame.Regions.Count == 1 && frame.Regions[0] == whole && frame.Opaque[0];
            compositor.Upload(frame.Pixels, frame.Width, frame.Height, frame.RowBytes, frame.Format, whole, opaque);
        }
        else
        {
            for (var i = 0; i < frame.Regions.Count; i++)
            {
                compositor.Upload(frame.Pixels, frame.Width, frame.Height, frame.RowBytes, frame.Format, frame.Regions[i], frame.Opaque[i]);
            }
        }

        glass.Clear();
        glass.AddRange(frame.Glass);
        compositor.SetGlassRegions(CollectionsMarshal.AsSpan(glass));
        compositor.SetSprites(frame.Sprites);
    }

    public override void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            Panel.FocusLost();
        }
    }
}

/// <summary>The clipboard and text input of a host, as a panel asks for them.</summary>
public sealed class HostUiPlatform(GameHost host) : IUiPlatform
{
    public void SetClipboardText(string text) => host.SetClipboardText(text);

    public string? GetClipboardText() => host.GetClipboardText();

    /// <remarks>The interface measures from the top, the host's screen rectangles from the bottom.</remarks>
    public void StartTextInput(TextInputKind kind, bool multiline, ScreenRect? area) =>
        host.StartTextInput(kind, multiline, area is { } a ? a with { Y = host.Window.PixelHeight - a.Y - a.Height } : null);

    public void StopTextInput() => host.StopTextInput();
}
