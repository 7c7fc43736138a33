/*
 * Sends one shop request at a time over a game session and turns its outcome into text for the
 * player. A page gets the desk from For, calls Send, and hears the end through Answered, then
 * Changed. The pending ticket is the shared state: Send sets it, and a matching result, a new
 * welcome or the deadline clears it through Finish. No timer runs here, so the deadline takes
 * effect only when Expire is called, directly or through Busy, Pending or Send. Separately, pong
 * messages maintain the clock offset behind ServerNowUnixSeconds.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>
/// The one gateway for purchases and other shop requests of the pages: at most one request outstanding per session,
/// matched to its answer by kind, ended by the answer, a 6 s deadline or a reconnection. It keeps a server clock too.
/// </summary>
public sealed class ShopDesk
{
    public const float TimeoutSeconds = 6f;

    /// <summary>When an owner schedules its extra expiry after a send, so that a lost answer surfaces on its own.</summary>
    public const int ExpireAfterMs = 6100;

    /// <summary>
    /// Holds just the latest desk, paired with the session it was built for; For compares that
    /// session by reference.
    /// </summary>
    private static ShopDesk? instance;
    private static GameSession? instanceSession;

    private readonly GameSession session;
    private Ticket? pending;
    /// <summary>
    /// In unscaled seconds, the same clock Expire reads; it means something only while a ticket is
    /// pending.
    /// </summary>
    private float deadline;
    /// <summary>
    /// Milliseconds to add to the session's clock reading; stays 0 until a pong carries a server
    /// time.
    /// </summary>
    private long clockOffsetMs;

    public ShopDesk(GameSession session)
    {
        this.session = session;
        session.ShopResultReceived += OnResult;
        session.WelcomeReceived += OnWelcome;
        session.MessageReceived += OnMessage;
    }

    public event Action? Changed;

    /// <summary>A ticket ended: with the server's result, or none after a time-out or a reconnection.</summary>
    public event Action<Ticket, ShopResult?>? Answered;

    /// <summary>
    /// Reading this can end an overdue ticket and so raise Answered and Changed, so a handler that
    /// reads it may be entered again.
    /// </summary>
    public bool Busy
    {
        get
        {
            Expire();
            return pending is not null;
        }
    }

    public Ticket? Pending
    {
        get
        {
            Expire();
            return pending;
        }
    }

    /// <summary>
    /// The offset is added in milliseconds before the division, which drops the fraction: 1,999 ms
    /// gives 1 s.
    /// </summary>
    public long ServerNowUnixSeconds => (ServerTime.UtcMs(session) + clockOffsetMs) / 1000;

    /// <summary>The desk of this session; a new one when the last was made for another.</summary>
    public static ShopDesk For(GameSession session)
    {
        if (instance is null || !ReferenceEquals(instanceSession, session))
        {
            instance = new ShopDesk(session);
            instanceSession = session;
        }

        return instance;
    }

    /// <summary>
    /// Returns false, sending nothing and raising no event, when the action is null or a ticket is
    /// still pending. An overdue ticket is ended first, so it does not block the new one.
    /// </summary>
    public bool Send(ShopAction? action, string? owner, string? name, Currency currency, int minLevel)
    {
        Expire();
        if (action is null || pending is not null)
        {
            return false;
        }

        // The ticket and deadline are set before the request goes out, so an answer arriving
        // during the call would already find its ticket.
        pending = new Ticket(action, owner ?? string.Empty, name ?? string.Empty, currency, minLevel);
        deadline = ServerTime.Unscaled(session) + TimeoutSeconds;
        session.Shop(action);
        Changed?.Invoke();
        return true;
    }

    public void Expire()
    {
        // The deadline itself counts as expired: a request sent at 100 s ends on the first check
        // at or after 106 s.
        if (pending is not null && ServerTime.Unscaled(session) >= deadline)
        {
            Finish(null);
        }
    }

    /// <summary>
    /// An empty reason counts as success just like "ok"; a null result does not.
    /// </summary>
    public static bool IsOk(ShopResult? result) => result is not null && result.Reason is "ok" or "";

    public static string Describe(Ticket? ticket, ShopResult? result)
    {
        if (result is null)
        {
            return I18n.T("ui.shop.noAnswer");
        }

        if (!IsOk(result))
        {
            return Reason(ticket, result.Reason);
        }

        var name = ("name", (object?)(ticket?.Name ?? string.Empty));
        var price = ("price", (object?)I18n.Number(result.Price));
        switch (result.Kind)
        {
            // A price of 0 or less reads as free; otherwise the currency is worked out from both
            // ticket and result.
            case ShopActionKind.BuyShip or ShopActionKind.BuyModule or ShopActionKind.BuyAmmo or ShopActionKind.BuyDrone
                or ShopActionKind.BuyDesign or ShopActionKind.BuyAbility:
                if (result.Price <= 0)
                {
                    return I18n.T("ui.shop.done.boughtFree", name);
                }

                return PriceRules.PaidIn(ticket, result) == Currency.Premium
                    ? I18n.T("ui.shop.done.boughtPremium", name, price)
                    : I18n.T("ui.shop.done.bought", name, price);
            case ShopActionKind.SwitchShip: return I18n.T("ui.shop.done.switched", name);
            case ShopActionKind.FitModule or ShopActionKind.FitDrone: return I18n.T("ui.shop.done.fitted", name);
            case ShopActionKind.UnfitModule or ShopActionKind.UnfitDrone: return I18n.T("ui.shop.done.unfitted", name);
            case ShopActionKind.SelectDesign: return I18n.T("ui.shop.done.designSelected", name);
            case ShopActionKind.RenameShip: return I18n.T("ui.ship.renamed");
            case ShopActionKind.ExpandModuleSlot:
                return result.Price > 0 ? I18n.T("ui.shop.done.slotBought", price) : I18n.T("ui.ship.slotBought");
            case ShopActionKind.SellShip:
                return result.Price > 0 ? I18n.T("ui.ship.sold", ("amount", I18n.Number(result.Price))) : I18n.T("shop.actionDone");
            case ShopActionKind.EquipAbility: return I18n.T("ui.shop.done.equipped", name);
            case ShopActionKind.UnequipAbility: return I18n.T("ui.shop.done.unequipped");
            default: return I18n.T("shop.actionDone");
        }
    }

    /// <summary>Why a request was refused, from the most particular text to the general one.</summary>
    public static string Reason(Ticket? ticket, string? reason)
    {
        // The checks below run from special to general, and the first match wins. The level and
        // premium texts need the ticket, so without one only the general text applies.
        reason ??= string.Empty;
        if (ticket is not null)
        {
            var kind = ticket.Action.Kind;
            if (reason == "level_too_low" && ticket.MinLevel > 0)
            {
                return I18n.T("ui.shop.reason.level_too_low", ("level", ticket.MinLevel));
            }

            if (reason == "insufficient_funds" && ticket.Currency == Currency.Premium)
            {
                return I18n.T("ui.shop.reason.insufficient_premium");
            }

            if (reason == "unknown_module" && kind is ShopActionKind.ExpandModuleSlot or ShopActionKind.FitModule)
            {
                return I18n.T("ui.shop.reason.noSlotKind");
            }

            // Example: a kind with value 5 and reason "x" looks up "ui.shop.reason.module.x", and
            // falls through to the general key if that text is missing.
            var grouped = "ui.shop.reason." + Group(kind) + "." + reason;
            if (I18n.Has(grouped))
            {
                return I18n.T(grouped);
            }
        }

        var general = "shopResult." + reason;
        return I18n.Has(general) ? I18n.T(general) : I18n.T("apiError.UNKNOWN_ERROR");
    }

    /// <summary>
    /// The names are part of the text keys built in Reason, and the ranges follow the enum's
    /// numeric values, so renumbering kinds would change which texts are found.
    /// </summary>
    public static string Group(ShopActionKind kind) => (int)kind switch
    {
        >= 4 and <= 6 or 19 => "module",
        7 => "ammo",
        >= 13 and <= 15 => "drone",
        16 or 17 => "design",
        >= 22 and <= 24 => "ability",
        _ => "ship",
    };

    private void OnResult(ShopResult result)
    {
        // Results with no ticket pending, or of another kind, are ignored.
        if (pending is not null && result.Kind == pending.Action.Kind)
        {
            Finish(result);
        }
    }

    private void OnWelcome()
    {
        if (pending is not null)
        {
            Finish(null);
        }
    }

    private void OnMessage(ServerMessage message)
    {
        if (message.PayloadCase != ServerMessage.PayloadOneofCase.Pong)
        {
            return;
        }

        var pong = message.Pong;
        var now = ServerTime.UtcMs(session);
        // Clamped at 0 in case the clock reads earlier than the echoed send time.
        var rtt = Math.Max(0, now - pong.ClientTimeUnixMs);
        if (pong.ServerTimeUnixMs > 0)
        {
            // Assumes the reply took half the round trip. Sent at 1000, received at 1200, server
            // time 1150: the round trip is 200, so the offset is 1150 + 100 - 1200 = 50 ms.
            clockOffsetMs = pong.ServerTimeUnixMs + rtt / 2 - now;
        }
    }

    /// <summary>
    /// Requires a pending ticket. It is cleared before the events, so an Answered handler sees the
    /// desk free and may send the next request at once.
    /// </summary>
    private void Finish(ShopResult? result)
    {
        var ticket = pending!;
        pending = null;
        Answered?.Invoke(ticket, result);
        Changed?.Invoke();
    }

    /// <summary>One outstanding request: what was sent, by whom, for what, paid how, at which level.</summary>
    public sealed class Ticket(ShopAction action, string owner = "", string name = "", Currency currency = Currency.Money, int minLevel = 0)
    {
        public ShopAction Action { get; } = action;

        public string Owner { get; } = owner;

        public string Name { get; } = name;

        public Currency Currency { get; } = currency;

        public int MinLevel { get; } = minLevel;
    }
}
