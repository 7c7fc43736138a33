/*
 * Decides from the session's account and catalogue whether the overlay shows, and rebuilds its
 * cards from scratch when it does. The session's events and a click on a card lead to Refresh,
 * which reads the fields chosen, busy and failed; the confirm button leads to Choose, which sends
 * the id and changes busy and failed around the request. The cards hold no state of their own, so
 * a change to a field shows after the next Refresh.
 */
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Screens;

/// <summary>Covers the screen with the playable factions while a new account has none, and sends the choice.</summary>
public sealed class FactionPicker
{
    private readonly GameSession session;
    /// <summary>
    /// Id of the highlighted card, empty until one is clicked; kept here because Refresh throws the
    /// cards away.
    /// </summary>
    private string chosen = string.Empty;
    private bool busy;
    private bool failed;

    public FactionPicker(GameSession session)
    {
        this.session = session;
        Root = K.Box("k-scrim", "fp-scrim");
        Ui.Show(Root, false);
        PageTouch.Mark(Root);
        PageTouch.SafePadding(Root, 8);
        session.CatalogueChanged += Refresh;
        session.WelcomeReceived += Refresh;
        session.AccountChanged += Refresh;
        session.PhaseChanged += () =>
        {
            if (session.Phase == SessionPhase.LoggedOut)
            {
                Ui.Show(Root, false);
            }
        };
    }

    public Element Root { get; }

    public bool IsOpen => Ui.IsShown(Root);

    /// <summary>
    /// Redraws an open overlay and leaves a hidden one alone, whereas Refresh may also show it.
    /// </summary>
    public void Rebuild()
    {
        if (IsOpen)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        if (session.Account is not { } account || account.faction_id.Length > 0)
        {
            Ui.Show(Root, false);
            return;
        }

        // An account without a faction is not enough: until the catalogue is there the overlay
        // stays hidden, and CatalogueChanged runs Refresh again.
        Ui.Show(Root, session.Catalogue is not null);
        if (session.Catalogue is not { } catalogue)
        {
            return;
        }

        var phone = PageTouch.Phone;
        var gap = phone ? "mt-12" : "mt-24";
        Root.Clear();
        var head = Ui.In(K.Col("fp-head"), Root);
        head.Add(K.Text(I18n.T("factionPicker.title"), "t-30", "t-light"));
        head.Add(K.Text(I18n.T("factionPicker.subtitle"), "c-2", "wrap", "center-text", "mt-8", "fp-subtitle"));
        var row = Ui.In(K.Row(gap, "fp-row"), Root);
        foreach (var faction in catalogue.Factions)
        {
            if (faction.Npc)
            {
                continue;
            }

            var colour = Theme.Token(faction.ColorToken);
            var id = faction.Id;
            var card = Ui.In(Ui.Plain(new Button(null, () =>
            {
                chosen = id;
                Refresh();
            })), row);
            Ui.Cls(card, "a-card", "glass", "fp-card");
            if (phone)
            {
                card.AddClass("fp-card--phone");
            }

            if (chosen == id)
            {
                card.AddClass("fp-card--chosen");
                card.Style.BorderTopColor = card.Style.BorderRightColor = card.Style.BorderBottomColor = card.Style.BorderLeftColor = colour;
            }

            var mark = Ui.In(new FactionMark(phone ? 56 : 72), card);
            mark.Set(faction.Symbol, colour);
            var name = Ui.In(K.Text(I18n.Def("factions", faction.NameKey), "t-18", "t-medium", "mt-12"), card);
            name.Style.Color = colour;
        }

        var confirm = Ui.In(K.Button(I18n.T("factionPicker.confirm"), () => _ = Choose(chosen), K.Tone.Primary, K.Size.L), Root);
        Ui.Cls(confirm, gap, "fp-confirm");
        // Off until a card is chosen and again while a request runs, which is why Choose calls
        // Refresh right after setting busy.
        confirm.SetEnabled(chosen.Length > 0 && !busy);
        if (failed)
        {
            Root.Add(Ui.Cls(K.Notice(K.NoticeTone.Danger, I18n.T("apiError.UNKNOWN_ERROR")), "mt-12"));
        }
    }

    public async Task Choose(string id)
    {
        if (busy || id.Length == 0 || session.Api is not { } api)
        {
            return;
        }

        busy = true;
        Refresh();
        var ok = await api.SetFaction(id);
        await Awaiters.MainThread;
        busy = false;
        // The account is read again because it may have gone during the await; busy is already
        // cleared by then, so a later choice is not blocked.
        if (session.Account is not { } account)
        {
            return;
        }

        if (ok)
        {
            // With the id written to the local account, later Refresh calls hide the overlay
            // without waiting for a new record from the server.
            account.faction_id = id;
            failed = false;
            Ui.Show(Root, false);
        }
        else
        {
            failed = true;
            Refresh();
        }
    }
}
