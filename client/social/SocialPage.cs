using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Social;

/// <summary>
/// What the clan, friends and group pages share: a static layout rebuilt only for a new language, the header, and the
/// one person's bottom sheet that opening the page and the back action close.
/// </summary>
public abstract class SocialPage : DeckPage
{
    private string? builtLocale;

    protected SocialPage(GameSession session, HalvornApp app, SocialActions actions)
        : base(session, app)
    {
        Actions = actions;
        Root.AddClass("s-page");
        PageTouch.Mark(Root);
    }

    protected SocialActions Actions { get; }

    /// <summary>The box at the top of the root that holds the page header.</summary>
    protected Element Head { get; private set; } = null!;

    /// <summary>The person whose sheet is open on a touch screen; none when no sheet is open.</summary>
    protected string? SheetName { get; set; }

    /// <summary>The open sheet, while it is in the tree.</summary>
    protected Element? Sheet { get; private set; }

    public override void Show()
    {
        SheetName = null;
        Refresh();
    }

    public override bool Back()
    {
        if (Sheet is null)
        {
            return false;
        }

        SheetName = null;
        Refresh();
        return true;
    }

    /// <summary>
    /// The static layout below <see cref="Head"/>, cut into steps for a build ahead. The old layout's fields are still
    /// readable while it runs, so that what the player typed can be carried into the new ones: each field is carried as
    /// soon as its successor is made, so that a layout left half done by a build that ended early still holds the text.
    /// </summary>
    protected abstract IEnumerable<object?> Build();

    /// <summary>
    /// The start of every build, its first steps: the layout for the current language, a fresh header, and no sheet. A
    /// layout is counted built only once its last step has run, and for the language it began in, so that one left half
    /// done, or finished after the language changed, is built again from the top.
    /// </summary>
    protected IEnumerable<object?> Begin(string titleKey)
    {
        var locale = I18n.Locale;
        if (builtLocale != locale)
        {
            builtLocale = null;
            Root.Clear();
            Sheet = null;
            Head = Ui.In(K.Box("no-shrink"), Root);
            foreach (var step in Build())
            {
                yield return step;
            }

            builtLocale = locale;
            yield return null;
        }

        Head.Clear();
        Header(I18n.T(titleKey), Head);
        DropSheet();
        yield return null;
    }

    /// <summary>A page whose build follows its steps: an opening and a refresh run them all at once.</summary>
    public sealed override void Refresh() => BuildWhole();

    /// <summary>
    /// Carries a field of the old layout into its successor: the typed text, and the clearing that a request sent from
    /// it still waits for.
    /// </summary>
    protected void Carry(KInput? old, KInput successor)
    {
        if (old is null)
        {
            return;
        }

        successor.Value = old.Value;
        Actions.FieldRebuilt(old, successor);
    }

    /// <summary>Takes the sheet out of the tree; <see cref="SheetName"/> stays, so the next refresh can bring it back.</summary>
    protected void DropSheet()
    {
        Sheet?.RemoveFromParent();
        Sheet = null;
    }

    /// <summary>Opens the person's sheet on the page root; closing it forgets the person and refreshes.</summary>
    protected void OpenSheet(string name, out Element body, out Element buttons)
    {
        Sheet = PageTouch.Sheet(Root, name, () =>
        {
            SheetName = null;
            Refresh();
        }, out body, out buttons);
        buttons.AddClass("s-actions");
    }
}
