/*
 * Builds the row of context controls once and then refreshes it from the session and the player
 * state. BuildContext must run before UpdateContext, which uses the elements it makes. Each update
 * looks for a portal around the player's own ship, reveals or hides the portal button and the
 * station bar, and goes on to the station name and prices only while docked. Captions are
 * rewritten only when the value remembered from the last write differs.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Tarnell.V1;

namespace Halvorn.Client.Hud;

/// <summary>The bar above the cockpit: the structure pill, the enter-portal button and, while docked, the station bar.</summary>
public sealed class ContextBar(Hud hud)
{
    private Element stationBar = null!;
    private Label stationName = null!;
    private Button portalButton = null!, sellButton = null!;
    private Button? repairButton;
    /// <summary>
    /// The landmark, with portalTouch, that the portal caption was last written for; null forces a
    /// rewrite.
    /// </summary>
    private Landmark? portalFor;
    private bool portalTouch;
    /// <summary>
    /// Starts as a text that differs even from an empty station id, so the first docked update
    /// writes the name.
    /// </summary>
    private string stationFor = "\0";
    /// <summary>
    /// -1 means no caption written yet, so an estimate of 0 still counts as a change.
    /// </summary>
    private long sellShown = -1;
    private long priceShown = -1;

    public Element Box { get; private set; } = null!;

    /// <summary>The structure pill; the structure card labels, shows and hides it.</summary>
    public Button StructPill { get; private set; } = null!;

    /// <summary>Raised when the structure pill is clicked.</summary>
    public event Action? StructPillClicked;

    /// <summary>
    /// The portal whose radius held the player's ship at the last update, or empty when there was
    /// none.
    /// </summary>
    public string PortalId { get; private set; } = string.Empty;

    public void BuildContext(Element root)
    {
        var session = hud.Session;
        Box = Ui.In(Ui.Layer("h-context"), root);
        StructPill = HudMotion.Reveals(Ui.In(K.Button(null, () => StructPillClicked?.Invoke(), K.Tone.Secondary, K.Size.L, Art.Icon("package")), Box));
        // The click reads PortalId when it happens, so one button serves whichever portal the last
        // update found.
        portalButton = HudMotion.Reveals(Ui.In(K.Button(null, () => session.EnterPortal(PortalId), K.Tone.Primary, K.Size.L, Art.Icon("chevron-up")), Box));
        // The new buttons and label have no text, so the remembered values are forgotten with the
        // old ones; otherwise an unchanged price would leave a blank button.
        portalFor = null;
        stationFor = "\0";
        sellShown = priceShown = -1;
        stationBar = HudMotion.Reveals(Ui.In(K.Box("h-station", "glass"), Box));
        var where = Ui.In(Ui.Layer("h-station__where"), stationBar);
        Ui.In(K.Text(I18n.T("ui.docked"), "c-muted", "t-12"), where);
        stationName = Ui.In(K.Text(string.Empty, "t-medium", "t-14", "nowrap"), where);
        sellButton = Ui.In(K.Button(null, () => session.Shop(new ShopAction { Kind = ShopActionKind.Sell }), K.Tone.Primary, K.Size.M, Art.Icon("wallet")), stationBar);
        // Cleared first, so that a rebuild for the phone layout does not keep updating a button
        // from the earlier tree.
        repairButton = null;
        if (!hud.PhoneHud)
        {
            repairButton = Ui.In(K.Button(null, () => session.Shop(new ShopAction { Kind = ShopActionKind.RepairOverhaul }), K.Tone.Secondary, K.Size.M,
                Art.Icon("rotate-cw")), stationBar);
            repairButton.AddClass("ml-8");
        }

        var services = Ui.In(K.Button(I18n.T("actions.stationServices"), () => hud.App.OpenPage("base"), K.Tone.Secondary, K.Size.M, Art.Icon("package")),
            stationBar);
        services.AddClass("ml-8");
        if (!hud.PhoneHud)
        {
            Ui.In(Ui.Cls(K.Key(KeyNames.OfLetter('v')), "keyhint", "ml-10"), services);
        }
    }

    public void UpdateContext(PlayerState? player)
    {
        var session = hud.Session;
        PortalId = string.Empty;
        if (session.HasSelf)
        {
            var self = session.Self;
            foreach (var landmark in session.Landmarks)
            {
                if (landmark.Kind != LandmarkKind.Portal)
                {
                    continue;
                }

                var dx = landmark.X - self.X;
                var dy = landmark.Y - self.Y;
                // Squares are compared to avoid a root, and the rim counts as inside: offsets of
                // 30 and 40 with a radius of 50 give 2500 >= 2500. The first match in list order
                // wins.
                if (landmark.Radius * landmark.Radius >= dx * dx + dy * dy)
                {
                    PortalId = landmark.Id;
                    var touch = hud.TouchControlsActive;
                    // The caption depends on touch as well, since the F key hint is left out under
                    // touch controls.
                    if (!ReferenceEquals(landmark, portalFor) || touch != portalTouch)
                    {
                        portalFor = landmark;
                        portalTouch = touch;
                        K.SetButtonText(portalButton, I18n.T("portal.enter") + "  ·  " + I18n.Def("sectors", landmark.NameKey) + (touch ? string.Empty : "   F"));
                    }

                    break;
                }
            }
        }

        HudMotion.Present(portalButton, PortalId.Length > 0);
        var docked = player is { AtStation: true };
        HudMotion.Present(stationBar, docked);
        hud.Root.EnableClass("at-station", docked);
        // The captions stay as they are while the bar is hidden, and still agree with the
        // remembered values at the next docking.
        if (!docked)
        {
            return;
        }

        if (player!.NearestStationId != stationFor)
        {
            stationFor = player.NearestStationId;
            var name = string.Empty;
            foreach (var landmark in session.Landmarks)
            {
                if (landmark.Id == stationFor)
                {
                    name = I18n.Def("sectors", landmark.NameKey);
                }
            }

            stationName.Text = name;
        }

        // Cargo decides whether the button shows, not the estimate: cargo worth 0 still shows it.
        Ui.Show(sellButton, GameSession.CargoUnits(player) > 0);
        var proceeds = session.SellEstimate();
        if (proceeds != sellShown)
        {
            sellShown = proceeds;
            K.SetButtonText(sellButton, I18n.T(hud.PhoneHud ? "ui.m.sellFor" : "actions.sellFor", ("proceeds", I18n.Number(proceeds))));
        }

        // Null in the phone layout, which has no repair button; elsewhere a price of 0 hides it.
        if (repairButton is not null)
        {
            var price = session.OverhaulPrice();
            Ui.Show(repairButton, price > 0);
            if (price != priceShown)
            {
                priceShown = price;
                K.SetButtonText(repairButton, I18n.T("stationServices.overhaulFor", ("price", I18n.Number(price))));
            }
        }
    }
}
