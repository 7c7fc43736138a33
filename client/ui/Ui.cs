using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.UI;

/// <summary>Small element helpers that every screen uses: classes, appending, showing and duration texts.</summary>
public static class Ui
{
    public static T Cls<T>(T element, params string[] classes)
        where T : Element
    {
        foreach (var name in classes)
        {
            if (!string.IsNullOrEmpty(name))
            {
                element.AddClass(name);
            }
        }

        return element;
    }

    public static T In<T>(T element, Element parent)
        where T : Element
    {
        parent.Add(element);
        return element;
    }

    /// <summary>Shows or hides by display, so a hidden element takes no space and keeps its state.</summary>
    public static void Show(Element element, bool visible) => element.Style.Display = visible ? Display.Flex : Display.None;

    public static bool IsShown(Element element) => element.Style.Display != Display.None && element.Computed.Display != Display.None;

    public static Element Box(params string[] classes) => Cls(new Element(), classes);

    /// <summary>A layer for floating content that never catches clicks.</summary>
    public static Element Layer(params string[] classes)
    {
        var layer = Cls(new Element(), classes);
        layer.IgnorePointer = true;
        return layer;
    }

    /// <summary>A label that, unlike <see cref="K.Text"/>, still takes the pointer.</summary>
    public static Label Text(string? text, params string[] classes) => Cls(new Label(text ?? string.Empty), classes);

    public static Button Btn(string? text, Action onClick, params string[] classes) =>
        Cls(Plain(new Button(text ?? string.Empty, onClick)), ["btn", .. classes]);

    public static TextField Field(string? label, bool password = false, int maxLength = 64) =>
        Cls(new TextField(label) { IsPasswordField = password, MaxLength = maxLength }, "field", "field-stacked");

    /// <summary>A plain bar whose fill, returned through <paramref name="fill"/>, is set with <see cref="SetFill"/>.</summary>
    public static Element Bar(Color color, out Element fill, params string[] classes)
    {
        var bar = Cls(Box("bar"), classes);
        fill = In(Box("bar-fill"), bar);
        fill.Style.BackgroundColor = color;
        return bar;
    }

    public static Element Icon(string name, float size, Color tint) => K.Icon(name, size, tint);

    /// <summary>A small button of an icon and, when given, a label beside it.</summary>
    public static Button IconBtn(string icon, string? label, Action onClick, params string[] classes)
    {
        var button = Plain(new Button(null, onClick));
        button.AddClass("icon-btn");
        In(Icon(icon, 16, Theme.TextSecondary), button).AddClass("icon-btn-icon");
        if (!string.IsNullOrEmpty(label))
        {
            In(Text(label, "icon-btn-label"), button).IgnorePointer = true;
        }

        return Cls(button, classes);
    }

    public static void SetFill(Element fill, double fraction) =>
        fill.Style.Width = Length.Percent((float)(Math.Clamp(fraction, 0, 1) * 100));

    /// <summary>"m:ss" below an hour, else "h:mm:ss"; seconds are rounded up and negatives count as 0.</summary>
    public static string Time(double seconds)
    {
        var s = (long)Math.Max(0, Math.Ceiling(seconds));
        return s < 3600 ? $"{s / 60}:{s % 60:00}" : $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}";
    }

    /// <summary>The toolkit's stock look removed, so the kit's classes alone decide it.</summary>
    internal static T Plain<T>(T element)
        where T : Element
    {
        element.RemoveClass(Button.DefaultClass);
        element.RemoveClass(Label.TextClass);
        return element;
    }

    internal static Color Muted => Theme.TextMuted;
}
