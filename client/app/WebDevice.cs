using Halvorn.Engine.Host;

namespace Halvorn.Client.App;

/// <summary>The bridge to the web page around a browser build; a native build answers with fixed values.</summary>
public static class WebDevice
{
    /// <summary>The page's shorter side in CSS pixels; 0 outside a browser.</summary>
    public static float CssShortSide => 0f;

    public static bool Touch => false;

    public static bool Installed => false;

    /// <summary>The page's safe area; outside a browser the device's own.</summary>
    public static ScreenRect SafeArea(Platform platform) => platform.SafeArea;

    /// <summary>Asks the page to cover itself while the device is held upright; nothing to do outside a browser.</summary>
    public static void Landscape(string coverText) => _ = coverText;

    /// <summary>Takes the focus from the page's text input; nothing to do outside a browser.</summary>
    public static void BlurInput()
    {
    }
}
