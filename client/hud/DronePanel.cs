using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>
/// The drones beside the cockpit: one pip per fitted drone with its hull, and the follow, attack and return orders;
/// while they attack, a turning mark rings their target.
/// </summary>
public sealed class DronePanel(Hud hud)
{
    public const char DroneKeyFollow = InputRules.DroneFollowLetter;
    public const char DroneKeyAttack = InputRules.DroneAttackLetter;
    public const char DroneKeyReturn = InputRules.DroneReturnLetter;

    /// <summary>The least time between two orders, in seconds.</summary>
    public const float DroneOrderInterval = 0.3f;

    /// <summary>How long an order counts as waiting for its answer, in seconds.</summary>
    public const float DroneAnswerSeconds = 2f;

    private const float BesideGap = 14;
    private const float EdgeMargin = 16;
    private const string DefaultIcon = "rocket";

    private readonly List<Element> dronePipFills = [];
    private readonly List<EntityState> ownDrones = [];
    private Element droneBox = null!;
    private Element droneGlyph = null!;
    private Element dronePips = null!;
    private Button droneFollow = null!;
    private Button droneAttack = null!;
    private Button droneReturn = null!;
    private string droneIcon = DefaultIcon;
    private float droneSentAt = -10;
    private DroneMode droneSent;
    private bool droneWaiting;
    private DroneMode droneShown;
    private string droneSector = string.Empty;

    /// <summary>The glyph and pips; the phone's touch drone button shows it in place of the panel.</summary>
    public Element DroneState { get; private set; } = null!;

    public DroneTargetMark DroneMark { get; private set; } = null!;

    /// <summary>More drones than any ship carries: the most pips the panel draws.</summary>
    public const int MostDrones = 32;

    /// <summary>This frame's fitted count, effective mode and waiting state, for the touch drone button.</summary>
    public int DroneFittedNow { get; private set; }

    public DroneMode DroneModeNow { get; private set; } = DroneMode.Follow;

    public bool DroneWaitingNow { get; private set; }

    public Element Box => droneBox;

    public bool HasDrones => FittedDroneCount(hud.Session.Player) > 0;

    private GameSession Session => hud.Session;

    /// <summary>The drones fitted to the active ship; those of other ships in the fleet do not count.</summary>
    /// <remarks>
    /// A negative count adds nothing, and the sum stops at <see cref="MostDrones"/>: a broken record that claims
    /// millions would otherwise build a pip for each, and the frame would never end.
    /// </remarks>
    public static int FittedDroneCount(PlayerState? player)
    {
        long count = 0;
        if (player is null)
        {
            return 0;
        }

        // Asked in every frame: by index, as a repeated field's enumerator is an object of its own.
        var fitted = player.FittedDrones;
        for (var i = 0; i < fitted.Count; i++)
        {
            var f = fitted[i];
            if (f.ShipTypeId == player.ActiveShipId)
            {
                count = Math.Min(MostDrones, count + Math.Max(0, f.Count));
            }
        }

        return (int)count;
    }

    /// <summary>One order in flight at a time: the next goes 0.3 s after the last, or 2 s after it while no answer came.</summary>
    public static bool OrderAllowed(float sinceLast, bool waiting) =>
        sinceLast >= DroneOrderInterval && !(waiting && sinceLast < DroneAnswerSeconds);

    public void BuildDrones(Element root)
    {
        DroneMark = Ui.In(new DroneTargetMark(), root);
        droneBox = K.Box("h-dr", "glass");
        if (!hud.PhoneHud)
        {
            root.Add(droneBox);
        }

        DroneState = Ui.In(Ui.Layer("h-dr__state"), droneBox);
        droneGlyph = Ui.In(K.Icon(Art.Icon(DefaultIcon), 18, Theme.TextSecondary), DroneState);
        droneIcon = DefaultIcon;
        dronePips = Ui.In(Ui.Layer("h-dr__pips"), DroneState);
        DroneFittedNow = 0;
        droneBox.Add(K.Box("h-dr__sep"));
        droneFollow = DroneButton("droneOrder.follow", KeyNames.OfLetter(DroneKeyFollow), DroneFollow);
        droneAttack = DroneButton("droneOrder.attack", KeyNames.OfLetter(DroneKeyAttack), DroneAttack);
        droneReturn = DroneButton("droneOrder.return", KeyNames.OfLetter(DroneKeyReturn), DroneReturn);
        droneBox.Style.Left = Length.Units(-2000);
        HudMotion.Reveals(droneBox);
        dronePipFills.Clear();
        droneShown = DroneMode.Unspecified;
    }

    public Button DroneButton(string textKey, string key, Action onClick)
    {
        var button = Ui.In(Ui.Plain(new Button(null, onClick)), droneBox);
        button.AddClass("h-dr__btn");
        var label = Ui.In(K.Text(I18n.T(textKey), "h-dr__label"), button);
        label.IgnorePointer = true;
        var hint = Ui.In(K.Text(key, "h-dr__key", "keyhint"), button);
        hint.IgnorePointer = true;
        return button;
    }

    public void DroneFollow() => OrderDrones(DroneMode.Follow);

    public void DroneAttack() => OrderDrones(DroneMode.Attack);

    public void DroneReturn() => OrderDrones(DroneMode.Return);

    /// <summary>Sends one order; a second within the throttle, or while one waits for its answer, is dropped.</summary>
    public void OrderDrones(DroneMode mode)
    {
        if (Session.Phase != SessionPhase.Playing || !HasDrones)
        {
            return;
        }

        var t = hud.Now;
        if (!OrderAllowed(t - droneSentAt, droneWaiting))
        {
            return;
        }

        var target = mode == DroneMode.Attack ? Session.TargetId : 0;
        if (mode == DroneMode.Attack && target == 0)
        {
            hud.ShowNotice(I18n.T("ui.flight.droneNeedTarget"), false);
            return;
        }

        droneSentAt = t;
        droneSent = mode;
        droneWaiting = true;
        Session.Send(new ClientMessage { DroneCommand = new DroneCommand { Mode = mode, TargetEntityId = target } });
    }

    /// <summary>The server's word on the drones: a new player state or an order's answer ends the wait.</summary>
    public void OnFlightMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case ServerMessage.PayloadOneofCase.PlayerState:
                droneWaiting = false;
                break;
            case ServerMessage.PayloadOneofCase.DroneCommandResult:
                droneWaiting = false;

                // Only the empty reason is success here: unlike most answers, "ok" is not one for drones.
                var reason = message.DroneCommandResult.Reason;
                if (reason.Length > 0)
                {
                    var key = "droneCommandResult." + reason;
                    hud.ShowNotice(I18n.Has(key) ? I18n.T(key) : I18n.T("apiError.UNKNOWN_ERROR"), true);
                }

                break;
        }
    }

    public void UpdateDrones(PlayerState player)
    {
        var fitted = FittedDroneCount(player);
        DroneFittedNow = fitted;
        if (fitted <= 0)
        {
            HudMotion.Present(droneBox, false);
            DroneMark.Hide();
            droneShown = DroneMode.Unspecified;
            return;
        }

        HudMotion.Present(droneBox, !hud.TouchControlsActive);
        var mode = player.DroneMode;
        droneFollow.EnableClass("h-dr__btn--on", mode is DroneMode.Unspecified or DroneMode.Follow);
        droneAttack.EnableClass("h-dr__btn--on", mode == DroneMode.Attack);
        droneReturn.EnableClass("h-dr__btn--on", mode == DroneMode.Return);
        droneAttack.EnableClass("h-dr__btn--idle", Session.TargetId == 0 && mode != DroneMode.Attack);
        var t = hud.Now;
        var waiting = droneWaiting && t - droneSentAt < DroneAnswerSeconds;
        droneBox.EnableClass("h-dr--waiting", waiting);
        var effective = mode == DroneMode.Unspecified ? DroneMode.Follow : mode;
        DroneModeNow = effective;
        DroneWaitingNow = waiting;
        var sector = Session.Welcome?.SectorId ?? string.Empty;
        var playerEnded = droneSent == DroneMode.Follow && t - droneSentAt < DroneAnswerSeconds;
        if (effective == DroneMode.Follow && droneShown == DroneMode.Attack && sector == droneSector && Session.SelfAlive && !playerEnded)
        {
            hud.ShowNotice(I18n.T("ui.flight.droneAttackEnded"), false);
        }

        droneShown = effective;
        droneSector = sector;
        UpdateDronePips(player, fitted);
        UpdateDroneMark(player, effective);
        PlaceDroneBox();
    }

    public void UpdateDronePips(PlayerState player, int fitted)
    {
        if (dronePipFills.Count != fitted)
        {
            dronePips.Clear();
            dronePipFills.Clear();
            for (var i = 0; i < fitted; i++)
            {
                var pip = Ui.In(K.Box("h-dr__pip"), dronePips);
                dronePipFills.Add(Ui.In(K.Box("h-dr__fill"), pip));
            }
        }

        ownDrones.Clear();
        foreach (var e in Session.Frame)
        {
            if (e.Kind == EntityKind.Drone && e.OwnerEntity == Session.SelfId)
            {
                ownDrones.Add(e);
            }
        }

        ownDrones.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        for (var i = 0; i < dronePipFills.Count; i++)
        {
            var exists = i < ownDrones.Count;
            var fraction = exists && ownDrones[i].MaxHull > 0 ? Math.Clamp((float)ownDrones[i].Hull / ownDrones[i].MaxHull, 0f, 1f) : 0f;
            var fill = dronePipFills[i];
            Ui.SetFill(fill, fraction);
            fill.Style.BackgroundColor = Theme.HullColor(fraction);
            fill.Parent!.Style.Opacity = exists ? 1f : 0.4f;
        }

        var icon = DroneIconOf(player);
        if (icon != droneIcon)
        {
            droneIcon = icon;
            var path = K.IconRoot + icon;
            if (Session.Host.Resources.Exists(Art.IconPath(icon)))
            {
                droneGlyph.Style.BackgroundImage = BackgroundImage.FromPath(path);
            }
        }
    }

    public void UpdateDroneMark(PlayerState player, DroneMode mode)
    {
        if (mode == DroneMode.Attack && player.DroneTargetEntityId != 0 && Session.TryGetEntity(player.DroneTargetEntityId, out var target))
        {
            var p = hud.WorldToHud((float)target.X, (float)target.Y);
            var q = hud.WorldToHud((float)target.X + 1, (float)target.Y);
            var size = hud.App.World?.SizeOf(target.Id) ?? 0f;
            DroneMark.Set(p.X, p.Y, MathF.Max(22, (Vector2.Distance(p, q) * size * 0.5f) + 12));
            return;
        }

        DroneMark.Hide();
    }

    /// <summary>Beside the cockpit's shield block when there is room; else, or in a compact display, above the cockpit.</summary>
    public void PlaceDroneBox()
    {
        if (hud.Cockpit.Root is not { ChildCount: > 0 } cockpit)
        {
            return;
        }

        var root = hud.Root;
        var width = droneBox.ResolvedWidth;
        var rootWidth = root.ResolvedWidth;
        if (!float.IsFinite(width) || !(width > 0) || !float.IsFinite(rootWidth))
        {
            return;
        }

        var first = cockpit[0].WorldBound;
        var anchor = cockpit[cockpit.ChildCount - 1].WorldBound;
        var origin = root.WorldBound.X;
        float left;
        bool above;
        if (hud.Compact)
        {
            left = MathF.Max(EdgeMargin, first.X - origin);
            above = true;
        }
        else
        {
            var a = anchor.X + anchor.Width - origin;
            above = a + BesideGap + width > rootWidth - EdgeMargin;
            left = above ? MathF.Max(EdgeMargin, MathF.Min(a, rootWidth - EdgeMargin) - width) : a + BesideGap;
        }

        if (!float.IsFinite(left))
        {
            return;
        }

        droneBox.EnableClass("h-dr--above", above);
        // Lifted above the cockpit it would stand where the context bar shows the jump or the docked bar: it rises above that.
        droneBox.EnableClass("h-dr--over-context", above && ContextShown());
        if (droneBox.Style.Left is not { } now || now.Value != left)
        {
            droneBox.Style.Left = Length.Units(left);
        }
    }

    private bool ContextShown()
    {
        foreach (var item in hud.Context.Box.Children)
        {
            if (HudMotion.Shown(item))
            {
                return true;
            }
        }

        return false;
    }

    private string DroneIconOf(PlayerState player)
    {
        if (Session.Catalogue is not { } catalogue)
        {
            return DefaultIcon;
        }

        foreach (var f in player.FittedDrones)
        {
            if (f.ShipTypeId != player.ActiveShipId || f.Count < 1)
            {
                continue;
            }

            foreach (var d in catalogue.Drones)
            {
                if (d.Id == f.DroneId)
                {
                    return d.Icon.Length > 0 ? d.Icon : DefaultIcon;
                }
            }

            break;
        }

        return DefaultIcon;
    }
}

/// <summary>Three short arcs that turn round the drones' target while they attack it.</summary>
public sealed class DroneTargetMark : Element
{
    private const float DegreesPerSecond = 40;
    private const float DashDegrees = 46;

    private Vector2 at;
    private float radius;
    private bool shown;

    public DroneTargetMark()
    {
        AddClass("layer");
        IgnorePointer = true;
        Paint = Draw;
    }

    public bool Shown => shown;

    public Vector2 At => at;

    public float Radius => radius;

    /// <summary>Moves the mark and repaints it; called every frame while attacking, which also turns it.</summary>
    public void Set(float x, float y, float ringRadius)
    {
        at = new Vector2(x, y);
        radius = ringRadius;
        shown = true;
        MarkDirtyRepaint();
    }

    public void Hide()
    {
        if (!shown)
        {
            return;
        }

        shown = false;
        MarkDirtyRepaint();
    }

    private void Draw(PaintContext context)
    {
        if (!shown)
        {
            return;
        }

        var p = context.Painter;
        p.LineCap = LineCap.Round;
        p.LineWidth = 2;
        p.StrokeColor = Theme.TextPrimary.WithAlpha(0.8f);
        var t = GameSession.Instance is { IsAttached: true } s ? s.Host.Time.UnscaledTime : 0f;
        for (var i = 0; i < 3; i++)
        {
            var a = (DegreesPerSecond * t) + (120 * i);
            p.BeginPath();
            p.Arc(at, radius, a, a + DashDegrees);
            p.Stroke();
        }
    }
}
