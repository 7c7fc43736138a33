using Halvorn.Engine.Host;

namespace Halvorn.Engine.UI;

/// <summary>
/// A clickable element with an optional text of its own and any children. It clicks on a press and release
/// by the pointer, and on Enter or Space while focused. Its default class gives the stock look; remove it to
/// style the button from scratch.
/// </summary>
public class Button : Label
{
    /// <summary>The class that gives a button the toolkit's stock look.</summary>
    public const string DefaultClass = "ui-button";

    public Button()
        : this(null)
    {
    }

    public Button(string? text, Action? onClick = null, params string[] classNames)
        : base(text, [DefaultClass, .. classNames])
    {
        Focusable = true;
        if (onClick is not null)
        {
            Clicked += onClick;
        }
    }

    public override string TypeName => "button";

    /// <summary>Runs on every click, after the click event's handlers.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button as the user would: the click event's handlers, then <see cref="Clicked"/>.</summary>
    public void Click()
    {
        if (Panel is { } panel && EnabledInHierarchy)
        {
            panel.Send(this, new ClickEvent());
        }
        else if (EnabledInHierarchy)
        {
            Clicked?.Invoke();
        }
    }

    protected internal override void HandleDefault(UiEvent e)
    {
        switch (e)
        {
            case ClickEvent { Button: MouseButton.Primary }:
                // Stopped here so that a button inside another clicks only itself.
                e.StopPropagation();
                Clicked?.Invoke();
                break;
            case NavigationSubmitEvent when e.Target == this:
                e.StopPropagation();
                Click();
                break;
            default:
                break;
        }
    }
}
