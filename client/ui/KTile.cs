/*
 * Stacks an optional picture box and a title, and keeps its selected and disabled states as style
 * classes alone.
 */
using Halvorn.Engine.UI;

namespace Halvorn.Client.UI;

/// <summary>A tile with a title and an optional picture; clickable unless disabled.</summary>
public sealed class KTile : Element
{
    public KTile(string? title, Action? onClick = null, bool media = false)
    {
        AddClass("k-tile");
        if (onClick is not null)
        {
            AddClass("k-tile--click");
            RegisterCallback<ClickEvent>(_ =>
            {
                // Looked up at each click, so Disabled can be switched at any time without
                // touching the callback; the class is the only record of that state.
                if (!HasClass("k-tile--disabled"))
                {
                    onClick();
                }
            });
        }

        if (media)
        {
            Media = Ui.In(Ui.Box("k-tile__media"), this);
        }

        Title = Ui.In(K.Text(title, "k-tile__title"), this);
    }

    public Element? Media { get; }

    public Label Title { get; }

    public bool Selected
    {
        set => EnableClass("k-tile--selected", value);
    }

    public bool Disabled
    {
        set => EnableClass("k-tile--disabled", value);
    }
}
