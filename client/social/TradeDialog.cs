using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Social;

/// <summary>
/// The overlay of a trade between two players. It shows the last trade state the server sent and keeps a draft of the
/// own offer, which it sends whole with every change; the outcome is the server's alone.
/// </summary>
public sealed partial class TradeDialog
{
    /// <summary>Seconds from an acknowledged cancel to hiding, when no ending arrives first.</summary>
    public const float CancelAckedClose = 3f;

    /// <summary>Seconds a cancel waits for its answer.</summary>
    public const float CancelTimeout = 5f;

    /// <summary>A second cancel within this many seconds of the first is not sent.</summary>
    public const float CancelRepeatSeconds = 1f;

    private const int AmountLength = 15;

    private readonly GameSession session;

    // Proposals sent on this connection whose answers are outstanding, oldest first: the server answers in order, so
    // each answer is the oldest's.
    private readonly Queue<string> proposedTo = new();

    private TradeState? state;
    private long sessionId;
    private string partnerName = string.Empty;
    private TradeOffer draft = new();
    private string error = string.Empty;
    private bool cancelling;
    private bool cancelAcked;
    private float cancelSentAt;
    private float cancelAckedAt;
    private bool dirty;
    private string category = "resources";
    private string pickedId = string.Empty;
    private long pickedHeld;
    private bool adding;

    public TradeDialog(GameSession session)
    {
        this.session = session;
        Root = Ui.Box("k-scrim", "s-trade");
        Ui.Show(Root, false);
        if (HalvornApp.Touch)
        {
            BuildTouch();
        }
        else
        {
            BuildDesktop();
        }

        session.MessageReceived += OnMessage;
        session.PlayerStateChanged += () => dirty = true;
        session.CatalogueChanged += () => dirty = true;
        session.PhaseChanged += () =>
        {
            if (session.Phase != SessionPhase.Playing)
            {
                // Answers lost with the connection never come: a later answer is not theirs.
                proposedTo.Clear();
                Hide();
            }
        };
    }

    /// <summary>The overlay's root, which the shell places.</summary>
    public Element Root { get; }

    public bool IsOpen => state is not null;

    /// <summary>The last trade state shown; none while hidden.</summary>
    public TradeState? State => state;

    public bool Cancelling => cancelling;

    /// <summary>Proposes a trade to the player flying that entity; an unknown or nameless one is refused here.</summary>
    public void Request(ulong entityId)
    {
        if (session.Identities.TryGetValue(entityId, out var identity) && !string.IsNullOrEmpty(identity.Name))
        {
            Request(identity.Name);
            return;
        }

        session.Notify(ResultMessage("entity_gone"), true);
    }

    /// <summary>Proposes a trade by name; the dialog shows once the server sends the trade's state.</summary>
    public void Request(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (state is null)
        {
            partnerName = name;
        }

        // Only a proposal that went out gets an answer to wait for.
        if (session.Send(new ClientMessage { TradeAction = new TradeAction { Kind = TradeActionKind.Propose, PartnerName = name } }))
        {
            proposedTo.Enqueue(name);
        }
    }

    /// <summary>Cancels the shown trade: the icon, Cancel, Decline and Escape. The overlay hides when the server says so.</summary>
    public void Close()
    {
        if (state is null || (cancelling && Now - cancelSentAt < CancelRepeatSeconds))
        {
            return;
        }

        cancelling = true;
        cancelAcked = false;
        cancelSentAt = Now;
        error = string.Empty;
        Act(TradeActionKind.Cancel);
        Rebuild();
    }

    public void Update()
    {
        if (state is null)
        {
            dirty = false;
            return;
        }

        if (cancelling && cancelAcked)
        {
            if (Now - cancelAckedAt > CancelAckedClose)
            {
                Hide();
                return;
            }
        }
        else if (cancelling && Now - cancelSentAt > CancelTimeout)
        {
            cancelling = false;
            error = I18n.T("ui.trade.noAnswer");
            dirty = true;
        }

        if (state.Status != TradeStatus.Open)
        {
            pendingCountdown.Text = Countdown();
        }

        if (dirty)
        {
            dirty = false;
            Rebuild();
        }
    }

    /// <summary>Time left of a pending proposal against the device's clock; "" when open or without a deadline.</summary>
    public string Countdown() => Countdown(state, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    public static string Countdown(TradeState? state, long nowUnixMs) =>
        state is null || state.Status == TradeStatus.Open || state.ExpiresAtUnixMs <= 0
            ? string.Empty
            : Ui.Time(Math.Max(0, (state.ExpiresAtUnixMs - nowUnixMs) / 1000.0));

    public static string ResultMessage(string? reason) =>
        I18n.Has("tradeResult." + reason) ? I18n.T("tradeResult." + reason) : I18n.T("apiError.UNKNOWN_ERROR");

    public static string EndedMessage(string? reason, string name) =>
        I18n.Has("tradeEndedReason." + reason) ? I18n.T("tradeEndedReason." + reason, ("name", name)) : I18n.T("apiError.UNKNOWN_ERROR");

    /// <summary>
    /// A whole number of 0 or more as the player typed it: an optional sign and digits only, within 64 bits; an empty
    /// text is 0. Anything else is none.
    /// </summary>
    public static long? ParseAmount(string? text)
    {
        var trimmed = (text ?? string.Empty).Trim();
        if (trimmed.Length == 0)
        {
            return 0;
        }

        var digits = trimmed[0] is '+' or '-' ? trimmed[1..] : trimmed;
        if (digits.Length == 0 || !digits.All(char.IsAsciiDigit)
            || !long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return null;
        }

        return value < 0 ? null : value;
    }

    /// <summary>The own half of a state.</summary>
    public static TradeOffer? OwnOffer(TradeState s) => s.YouAreInitiator ? s.InitiatorOffer : s.PartnerOffer;

    /// <summary>The other player's half of a state.</summary>
    public static TradeOffer? TheirOffer(TradeState s) => s.YouAreInitiator ? s.PartnerOffer : s.InitiatorOffer;

    public static bool OwnConfirmed(TradeState s) => s.YouAreInitiator ? s.InitiatorConfirmed : s.PartnerConfirmed;

    public static bool TheirConfirmed(TradeState s) => s.YouAreInitiator ? s.PartnerConfirmed : s.InitiatorConfirmed;

    public static string PartnerOf(TradeState s) => s.YouAreInitiator ? s.PartnerName : s.InitiatorName;

    /// <summary>
    /// What the player could put into the trade in a category: cargo, finite ammunition, or modules not fitted to any
    /// ship. What is already offered is not taken off.
    /// </summary>
    public static List<(string Id, long Count)> Holdings(PlayerState player, string category, Func<string, AmmoInfo?> ammo)
    {
        switch (category)
        {
            case "resources":
                return [.. player.Cargo.Where(c => c.Count >= 1).Select(c => (c.ResourceId, c.Count))];
            case "ammo":
                return [.. player.Ammo.Where(a => a.Count >= 1 && ammo(a.ItemId) is not { Infinite: true }).Select(a => (a.ItemId, a.Count))];
            default:
                var fitted = player.FittedModules.GroupBy(f => f.ModuleId, StringComparer.Ordinal)
                    .ToDictionary(g => g.Key, g => Counts.Total(g, f => f.Count), StringComparer.Ordinal);
                return [.. player.OwnedModules.Select(o => (o.ModuleId, Count: o.Count - fitted.GetValueOrDefault(o.ModuleId))).Where(o => o.Count >= 1)];
        }
    }

    /// <summary>Replaces the item's line with one of the new amount at the end of the list; 0 only removes it.</summary>
    public static void SetLine(IList<TradeOfferItem> list, string id, long amount)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (string.Equals(list[i].ItemId, id, StringComparison.Ordinal))
            {
                list.RemoveAt(i);
            }
        }

        if (amount > 0)
        {
            list.Add(new TradeOfferItem { ItemId = id, Amount = amount });
        }
    }

    private float Now => ServerTime.Unscaled(session);

    private bool Open => state is { Status: TradeStatus.Open };

    private void Act(TradeActionKind kind, TradeOffer? offer = null)
    {
        var action = new TradeAction { Kind = kind, SessionId = sessionId };
        if (offer is not null)
        {
            action.Offer = offer.Clone();
        }

        session.Send(new ClientMessage { TradeAction = action });
    }

    private void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.TradeActionResult: OnResult(message.TradeActionResult); break;
            case Case.TradeState: OnState(message.TradeState); break;
            case Case.TradeEnded: OnEnded(message.TradeEnded); break;
        }
    }

    private void OnState(TradeState next)
    {
        if (state is null || next.SessionId != sessionId)
        {
            moneyInput.Value = string.Empty;
            amountInput.Value = string.Empty;
            pickedId = string.Empty;
            adding = false;
            session.ReleaseAllFiring();
            cancelling = false;
            cancelAcked = false;
        }

        state = next;
        sessionId = next.SessionId;
        partnerName = PartnerOf(next);
        error = string.Empty;
        SyncDraft();
        Ui.Show(Root, true);
        Rebuild();
    }

    private void OnResult(TradeActionResult result)
    {
        var success = result.Reason.Length == 0;
        if (result.Kind == TradeActionKind.Propose)
        {
            if (proposedTo.TryDequeue(out var name) && success)
            {
                session.Notify(I18n.T("trade.proposeSentTo", ("name", name)));
            }

            if (success)
            {
                return;
            }
        }
        else if (result.Kind == TradeActionKind.Cancel && cancelling)
        {
            if (success)
            {
                cancelAcked = true;
                cancelAckedAt = Now;
                return;
            }

            cancelling = false;
        }
        else if (success)
        {
            return;
        }

        var text = ResultMessage(result.Reason);
        if (result.Kind != TradeActionKind.Propose && state is not null)
        {
            error = text;
            SyncDraft();
            Rebuild();
            return;
        }

        session.Notify(text, true);
    }

    private void OnEnded(TradeEnded ended)
    {
        var name = sessionId == 0 || sessionId == ended.SessionId ? partnerName : string.Empty;
        Hide();
        session.Notify(EndedMessage(ended.Reason, name), !string.Equals(ended.Reason, "completed", StringComparison.Ordinal));
    }

    private void Hide()
    {
        state = null;
        sessionId = 0;
        error = string.Empty;
        cancelling = false;
        cancelAcked = false;
        draft = new TradeOffer();
        Ui.Show(Root, false);
    }

    private void SyncDraft() => draft = state is not null && OwnOffer(state) is { } own ? own.Clone() : new TradeOffer();

    private void OfferMoney()
    {
        if (!Open || ParseAmount(moneyInput.Value) is not { } money)
        {
            return;
        }

        draft.Money = money;
        Act(TradeActionKind.UpdateOffer, draft);
    }

    private void RemoveMoney()
    {
        draft.Money = 0;
        moneyInput.Value = string.Empty;
        Act(TradeActionKind.UpdateOffer, draft);
    }

    private void AddPicked()
    {
        if (!Open || pickedId.Length == 0 || ParseAmount(amountInput.Value) is not (>= 1 and var amount))
        {
            return;
        }

        SetItem(DraftList(category), pickedId, amount);
        amountInput.Value = string.Empty;
        pickedId = string.Empty;
        RebuildHoldings();
    }

    private IList<TradeOfferItem> DraftList(string of) => of switch
    {
        "ammo" => draft.Ammo,
        "modules" => draft.Modules,
        _ => draft.Resources,
    };

    private void SetItem(IList<TradeOfferItem> list, string id, long amount)
    {
        SetLine(list, id, amount);
        Act(TradeActionKind.UpdateOffer, draft);
    }

    private void TakeAll()
    {
        if (pickedId.Length > 0)
        {
            amountInput.Value = pickedHeld.ToString(CultureInfo.InvariantCulture);
        }
    }

    private StringComparer NameOrder => StringComparer.Create(I18n.Culture, ignoreCase: true);

    private void RebuildHoldings()
    {
        holdings.Clear();
        if (session.Player is not { } player)
        {
            return;
        }

        var rows = Holdings(player, category, session.Ammo).Select(h => (h.Id, h.Count, Name: session.NameOf(h.Id)))
            .OrderBy(h => h.Name, NameOrder).ToList();
        foreach (var (id, count, name) in rows)
        {
            var row = Ui.In(K.Box("k-rowitem", "k-rowitem--click"), holdings);
            row.EnableClass("k-rowitem--selected", id == pickedId);
            row.Add(K.Text(name, "t-14", "grow", "nowrap"));
            row.Add(K.Text(I18n.Number(count), "t-14", "c-2"));
            row.RegisterCallback<ClickEvent>(_ =>
            {
                pickedId = id;
                RebuildHoldings();
                if (pickedRow is null)
                {
                    amountInput.Field.Focus();
                }
            });
        }

        if (rows.All(r => r.Id != pickedId))
        {
            pickedId = string.Empty;
        }

        if (rows.Count == 0)
        {
            holdings.Add(K.Text(I18n.T("ui.trade.nothingHeld"), "c-muted", "wrap", "mt-8"));
        }

        if (pickedRow is null)
        {
            return;
        }

        pickedRow.Clear();
        pickedHeld = 0;
        if (rows.FirstOrDefault(r => r.Id == pickedId) is { Id.Length: > 0 } picked)
        {
            pickedHeld = picked.Count;
            pickedRow.Add(K.Text(I18n.T("ui.mp.trade.picked", ("name", picked.Name), ("count", I18n.Number(pickedHeld))),
                "t-12", "t-medium", "wrap", "grow"));
        }
        else
        {
            pickedRow.Add(K.Text(I18n.T("ui.mp.trade.pickHint"), "c-muted", "t-12", "wrap", "grow"));
        }
    }
}
