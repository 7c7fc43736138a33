using Halvorn.Client.UI;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Admin;

/// <summary>The console's two element factories: labels that never read markup, and row buttons that never take focus.</summary>
public static partial class AdminText
{
    /// <summary>A kit label with markup off: server and player text is shown exactly as it came.</summary>
    public static Label Plain(string? text, params string[] classes)
    {
        var label = K.Text(text, classes);
        label.EnableMarkup = false;
        return label;
    }

    /// <summary>A bare button whose look comes from its classes alone; it never takes keyboard focus.</summary>
    public static Button RowButton(Action action, params string[] classes)
    {
        var button = Ui.Cls(new Button(null, action), classes);
        button.RemoveClass(Button.DefaultClass);
        button.RemoveClass(Label.TextClass);
        return Quiet(button);
    }

    /// <summary>The console's buttons stay out of the focus order, so the field keeps the keyboard.</summary>
    public static T Quiet<T>(T button)
        where T : Element
    {
        button.Focusable = false;
        return button;
    }
}
