using Halvorn.Client.Hud;
using Halvorn.Client.World;
using Halvorn.Engine.UI;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;

namespace Halvorn.Client.Tests.Screens;

/// <summary>Building as a pilot does it: a spot refused and one taken, upkeep paid, the structure torn down.</summary>
public sealed class BuildingTests
{
    private const long Money = 20_000;

    [Fact]
    public void AStructureIsRefusedThenPlacedPaidForAndTornDown()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Server!.SetUpPlayer(name, p => p.Money = Money);
        game.Server.PlaceShip(name, 3100, 1500);
        game.Until(() => game.Session.HasSelf && Math.Abs(game.Session.Self.X - 3100) < 1 && game.Session.Player?.Money == Money, "the ship in open space");
        var hud = game.App.Hud;

        // The button opens the panel; with a mouse the spot is not pinned yet, so confirming is not possible.
        game.Click(e => e.HasClass("s-buildbtn"));
        game.Until(() => hud.BuildOpen, "the panel");
        game.Click(e => e.HasClass("s-type") && e.Q<Label>()?.Text == "Beacon");
        game.Until(() => hud.Building.TypeId == "beacon" && hud.Building.NameField.Value == "Beacon", "the beacon chosen");
        game.UntilText("Click the sector where it should stand.");
        Assert.False(hud.Building.Confirm.EnabledSelf);

        // Right beside a wreck: the verdict warns, but only the server's answer decides, so the request still goes.
        Assert.True(hud.BuildClick(3350, 1850));
        game.Until(() => hud.Building.Verdict.Text == "Too close to another structure." && hud.Building.Confirm.EnabledSelf, "the local warning");
        game.Click(hud.Building.Confirm);
        game.Until(() => game.Notices.Any(n => n is { Text: "Too close to another structure.", Error: true, Source: ScreenGame.NoticeSource.Screen }), "the refusal");
        game.Until(() => !hud.Building.Awaiting, "the answer");
        Assert.True(hud.BuildOpen);
        Assert.True(hud.Building.Pinned);
        Assert.Equal(Money, game.Session.Player!.Money);

        // A free spot with a name of the player's own.
        Assert.True(hud.BuildClick(3200, 1500));
        hud.Building.NameField.Value = "Lantern";
        game.UntilText("This spot looks free.");
        game.Click(hud.Building.Confirm);
        game.Until(() => !hud.BuildOpen, "the panel closed after the placement");
        var store = StructureStore.Get(game.Session);
        game.Until(() => store.Labels.Any(l => l.Name == "Lantern"), "the structure's label");
        var id = store.Labels.First(l => l.Name == "Lantern").EntityId;
        // The pilot's balance comes in a message of its own, which may follow the structure's label.
        game.Until(() => game.Session.Player!.Money == Money - 800, "the price paid");
        var place = Sent(game, Case.ShopAction).Last(m => m.ShopAction.Kind == ShopActionKind.PlaceStructure).ShopAction;
        Assert.Equal(("beacon", "Lantern", 3200d, 1500d), (place.StructureId, place.NewName, place.X, place.Y));

        // Beside the ship the card shows it by itself; once upkeep is owed, the first action pays it.
        game.Until(() => hud.StructCardOpen && hud.StructCard.Picked == id, "the card");
        game.Server.BackdateUpkeep(name, TimeSpan.FromDays(1.5));
        game.Until(() => store.TryLabel(id, out var l) && l.UpkeepDueMoney > 0, "upkeep owed");
        store.TryLabel(id, out var owed);
        var pay = CardButton(game, "Pay " + owed.UpkeepDueMoney.ToString("N0", System.Globalization.CultureInfo.GetCultureInfo("en-US")));
        Assert.False(pay.HasClass("k-btn--secondary"));
        game.Click(pay);
        game.Until(() => game.Session.Player!.Money == Money - 800 - owed.UpkeepDueMoney, "the upkeep paid");
        game.Until(() => store.TryLabel(id, out var l) && l.UpkeepDueMoney == 0 && FindCardButton(game, pay.Q<Label>("k-btn__label")!.Text) is null,
            "nothing owed");

        // Tearing down takes a second, different press.
        game.Click(CardButton(game, "Tear down"));
        game.UntilText("Tear it down?");
        Assert.DoesNotContain(Sent(game, Case.RemoveStructure), _ => true);
        game.Click(game.Shown().OfType<Button>().First(b => b.HasClass("k-btn--danger")));
        game.Until(() => Sent(game, Case.RemoveStructure).Any(m => m.RemoveStructure.EntityId == id), "the removal");
        game.UntilText("Structure torn down.");
        game.Until(() => !store.TryLabel(id, out _), "the structure gone");
        game.Until(() => !hud.StructCardOpen, "the card closed");
    }

    [Fact]
    public void ADismissedCardComesBackOnlyAfterTheShipLeftReach()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        var store = StructureStore.Get(game.Session);

        // The seeded rig of another pilot: shown by itself beside the ship, with the owner under its name.
        game.Until(() => store.Labels.Any(l => l.Name == "Tern Ore Works"), "the sector's structures");
        var rig = store.Labels.First(l => l.Name == "Tern Ore Works").EntityId;
        game.Server!.PlaceShip(name, 2950, 2650);
        var hud = game.App.Hud;
        game.Until(() => hud.StructCardOpen && hud.StructCard.Picked == rig, "the card");
        game.UntilText("Mining rig  ·  Maren Vale");

        game.Click(game.Shown().OfType<Button>().First(b => b.HasClass("t-x") && b.Parent?.Parent?.HasClass("s-card__body") == true));
        game.Until(() => !hud.StructCardOpen, "the card dismissed");
        game.For(TimeSpan.FromSeconds(0.5));
        Assert.False(hud.StructCardOpen);

        game.Server.PlaceShip(name, 2950, 3400);
        game.Until(() => hud.StructCard.Dismissed == 0, "out of reach");
        game.Server.PlaceShip(name, 2950, 2650);
        game.Until(() => hud.StructCardOpen && hud.StructCard.Picked == rig, "the card back");
    }

    [Fact]
    public void ARigOfTheOwnOffersWhatItHoldsAndCollectingBringsItAboardAndEmptiesIt()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Username;
        game.Server!.PlaceShip(name, 2250, 2500);
        var rig = game.Server.PlaceStructure(name, "mining_rig", "Quarry", 2300, 2500);
        game.Server.PinStoredUnits(rig, 12);
        var hud = game.App.Hud;
        game.Until(() => hud.StructCardOpen && hud.StructCard.Picked == rig, "the card");
        game.UntilText("12 / 300");

        // Pressed as a pilot presses it: once the card has come in and the button is lit, the ship in reach. The card
        // opens a little beyond reach and keeps rebuilding as the stream catches up, so a press before it settles may
        // meet a greyed button or land where the button no longer is.
        game.Until(() => FindCardButton(game, "Collect 12") is { EnabledInHierarchy: true } && !hud.StructCard.Card!.HasClass(HudMotion.Entering),
            "the collect offered");
        game.For(TimeSpan.FromSeconds(0.2));
        game.Click(CardButton(game, "Collect 12"));
        game.Until(() => Sent(game, Case.ShopAction).Any(m => m.ShopAction is { Kind: ShopActionKind.CollectStructureStore } a && a.StructureEntityId == rig),
            "the collect asked for");
        game.Until(() => game.Session.Player!.Cargo.Any(c => c is { ResourceId: "ore", Count: 12 }), "the ore aboard");
        game.UntilText("0 / 300");
        Assert.Null(FindCardButton(game, "Collect 12"));
    }

    [Fact]
    public void ATearDownPressSurvivesTheCardRebuildingUnderIt()
    {
        using var game = ScreenGame.Playing(["-nosplash", "-locale", "en"]);
        var name = game.Session.Account!.username;
        game.Server!.PlaceShip(name, 3100, 1500);
        var id = game.Server.PlaceStructure(name, "beacon", "Lantern", 3160, 1500);
        var hud = game.App.Hud;
        game.Until(() => hud.StructCardOpen && hud.StructCard.Picked == id, "the card");
        game.For(TimeSpan.FromSeconds(0.2));

        // Pressed once the card has come in, then the card rebuilds while the ship drifts (its distance changes) and the label changes with the upkeep.
        var button = CardButton(game, "Tear down");
        var centre = button.WorldBound.Center * game.Panel.Scale;
        game.Host.PointerMove(centre.X, centre.Y);
        game.Host.PointerDown(centre.X, centre.Y);
        game.Frame();
        game.Server.PlaceShip(name, 3110, 1500);
        game.Server.BackdateUpkeep(name, TimeSpan.FromHours(2));
        game.Until(() => !button.IsAttached && hud.StructCard.Picked == id, "the card rebuilt");
        game.Host.PointerUp(centre.X, centre.Y);
        game.Frame();
        game.UntilText("Tear it down?");
    }

    private static Button CardButton(ScreenGame game, string text)
    {
        game.Until(() => FindCardButton(game, text) is not null, "the card's button " + text);
        return FindCardButton(game, text)!;
    }

    private static Button? FindCardButton(ScreenGame game, string text) =>
        game.Shown().OfType<Button>().FirstOrDefault(b => b.HasClass("k-btn") && b.Q<Label>("k-btn__label")?.Text == text
            && InCard(b));

    private static bool InCard(Element e)
    {
        for (var up = e.Parent; up is not null; up = up.Parent)
        {
            if (up.HasClass("s-card"))
            {
                return true;
            }
        }

        return false;
    }

    private static List<ClientMessage> Sent(ScreenGame game, Case kind) =>
        [.. game.Server!.ReceivedFrom(game.Session.Account!.username).Where(m => m.PayloadCase == kind)];
}
