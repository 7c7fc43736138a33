using Halvorn.Client.App;
using Halvorn.Engine.UI;

namespace Halvorn.Client.UI;

/// <summary>The system clipboard, and buttons that copy as the press begins.</summary>
public static class Clip
{
    public static void Copy(string? text) => HalvornApp.Instance?.Host.SetClipboardText(text ?? string.Empty);

    /// <summary>Copies on pointer-down, before the button's own click runs.</summary>
    public static T Arm<T>(T button, Func<string> text)
        where T : Element
    {
        button.RegisterCallback<PointerDownEvent>(_ => Copy(text()), TrickleDown.TrickleDown);
        return button;
    }
}
