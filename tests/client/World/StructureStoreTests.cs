/*
 * Feeds server messages to a real GameSession and checks what the StructureStore attached to it
 * holds and answers, and which notices the session raises. The constructor sets the language,
 * obtains the store, subscribes to the notices and only then sends the welcome with two
 * territories, so the store and the listener are in place before the first message. Every test
 * starts from that state, with the player named "Vega", and sends its own messages on top.
 * Expected texts are looked up through I18n, which is shared by the whole process.
 */
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Tarnell.V1;
using LogEntry = Tarnell.V1.LogEntry;

namespace Halvorn.Client.Tests.World;

/// <summary>The structure store fed by a session's messages: its lists, its notices, and its answers about structures.</summary>
public sealed class StructureStoreTests : IDisposable
{
    private const ulong SelfId = 7;

    private readonly HeadlessHost host = new();
    private readonly GameSession session = new();
    private readonly StructureStore store;
    private readonly List<(string Text, bool Error)> notices = [];

    public StructureStoreTests()
    {
        // The locale is set explicitly after Init, so the English number formats and texts hold
        // whatever locale an earlier test or the preferences left.
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
        store = StructureStore.Get(session);
        session.Notice += (text, error) => notices.Add((text, error));
        session.Receive(new ServerMessage { Welcome = Sector("tide") });
        // Ownership goes by name: a label whose OwnerName is "Vega" counts as the player's own.
        session.Identities[SelfId] = new PlayerIdentity { EntityId = SelfId, Name = "Vega" };
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ListsAreReplacedWholeAndAWelcomeClearsThemButNotTheServerClock()
    {
        session.Receive(new ServerMessage { Delta = new DeltaSnapshot { Tick = 1, ServerTimeUnixMs = 5000 } });
        // This delta carries no server time, which reads as 0 in the message; the clock must keep
        // 5000 and not jump back.
        session.Receive(new ServerMessage { Delta = new DeltaSnapshot { Tick = 2 } });
        Assert.Equal(5000, store.ServerNowMs);

        var changes = 0;
        store.Changed += () => changes++;
        // Entity 1 comes twice. The list keeps all three labels, while the look-up by id answers
        // with the later one.
        Receive(Label(1, "first"), Label(2, "other"), Label(1, "second"));
        Assert.Equal(3, store.Labels.Count);
        Assert.True(store.TryLabel(1, out var label));
        Assert.Equal("second", label.Name);

        var markers = new StructureMarkers();
        markers.Markers.Add(new StructureMarker { EntityId = 3, Name = "On the map" });
        session.Receive(new ServerMessage { StructureMarkers = markers });
        // The name comes from the label if there is one, otherwise from the map marker, and
        // otherwise it is the generic word.
        Assert.Equal(("second", "On the map", I18n.T("ui.struct.generic")), (store.DisplayName(1), store.DisplayName(3), store.DisplayName(99)));

        store.FocusOnMap(3, 10, 20);
        // Taken after the focus is set, so the difference of one below belongs to the welcome
        // alone.
        var revision = store.Revision;
        session.Receive(new ServerMessage { Welcome = Sector("tide") });
        Assert.Equal((0, 0, false, revision + 1, 3, 5000L), (store.Labels.Count, store.Markers.Count, store.HasMapFocus, store.Revision, changes, store.ServerNowMs));
    }

    [Fact]
    public void AnswersShowTheirNoticesAndReachTheirListeners()
    {
        var results = new List<ShopResult>();
        var removals = new List<string>();
        store.ActionResult += results.Add;
        store.RemoveResult += removals.Add;

        session.Receive(new ServerMessage { ShopResult = new ShopResult { Kind = ShopActionKind.PlaceStructure, Reason = "ok", Price = 12500 } });
        // An empty reason still reaches the listeners but raises no notice. The Sell answer after
        // it is not about a structure, so it does neither.
        session.Receive(new ServerMessage { ShopResult = new ShopResult { Kind = ShopActionKind.PayStructureUpkeep, Reason = "" } });
        session.Receive(new ServerMessage { ShopResult = new ShopResult { Kind = ShopActionKind.Sell, Reason = "" } });
        session.Receive(new ServerMessage { RemoveStructureResult = new RemoveStructureResult { Reason = "ok" } });
        session.Receive(new ServerMessage { RemoveStructureResult = new RemoveStructureResult { Reason = "no_such_text" } });
        session.Receive(new ServerMessage { RemoveStructureResult = new RemoveStructureResult { Reason = "structure_not_owner" } });

        Assert.Equal([ShopActionKind.PlaceStructure, ShopActionKind.PayStructureUpkeep], results.Select(r => r.Kind));
        // Listeners get an empty string for a removal that went well, where the message said "ok",
        // and otherwise the server's reason unchanged, even one that has no text.
        Assert.Equal(["", "no_such_text", "structure_not_owner"], removals);
        // The list is exact, in order and with the error flags. A reason without a translation
        // falls back to the unknown-error text, so the raw code never reaches the player.
        Assert.Equal(
        [
            (I18n.T("ui.struct.placed", ("price", "12,500")), false),
            (I18n.T("ui.struct.removed"), false),
            (I18n.T("apiError.UNKNOWN_ERROR"), true),
            (I18n.T("structureResult.structure_not_owner"), true),
        ], notices);
    }

    [Fact]
    public void LogLinesAndTerritoryChangesBecomeNotices()
    {
        var batch = new LogBatch();
        // Secondary 1 selects the text for a structure lost to decay, and the loss is flagged as
        // an error. The money entry further down has no notice in the expected list.
        batch.Entries.Add(new LogEntry { Code = "structure_destroyed", PlayerName = "Lamp", Secondary = 1 });
        batch.Entries.Add(new LogEntry { Code = "structure_upkeep_paid", PlayerName = "Lamp", Amount = 400 });
        batch.Entries.Add(new LogEntry { Code = "money_collected", Amount = 5 });
        session.Receive(new ServerMessage { Log = batch });
        // No clan is named in the message, so the change reads as control lost.
        session.Receive(new ServerMessage { SystemMessage = new SystemMessage { Code = SystemMessageCode.TerritoryControlChanged, NameKey = "reefEdge" } });

        Assert.Equal(
        [
            (I18n.T("log.structureDestroyedDecay", ("name", "Lamp")), true),
            (I18n.T("log.structureUpkeepPaid", ("name", "Lamp"), ("count", 400)), false),
            (I18n.T("territory.controlLost", ("name", I18n.Def("sectors", "reefEdge"))), false),
        ], notices);
        // The territory notice is also written to the chat, as its latest line.
        Assert.Equal(notices[^1].Text, session.Chat[^1].Body);
    }

    [Fact]
    public void TheOwnNameWinsOverTheClanAndAClanWithoutCrestCountsOnlyItsMembers()
    {
        var clan = new ClanState { InClan = true, ClanTag = "ABC", CrestShape = "star", CrestColor = "" };
        clan.Members.Add(new ClanMemberInfo { DisplayName = "Mira" });
        session.Receive(new ServerMessage { ClanState = clan });

        // The label has the clan's crest shape as well as the player's name, and the name must
        // decide.
        var own = Label(1, owner: "Vega", shape: "star", color: "");
        Assert.Equal(StructureStore.Relation.Own, store.RelationOf(own));
        Assert.Equal(StructureStore.Relation.Clan, store.RelationOf(Label(2, owner: "Mira")));
        // Shape and colour equal the clan's, but both colours are empty, and an incomplete crest
        // must not make a stranger a clan mate.
        Assert.Equal(StructureStore.Relation.Foreign, store.RelationOf(Label(3, owner: "Ugo", shape: "star", color: "")));
        Assert.Equal(StructureStore.Relation.Foreign, store.RelationOf(null));

        // The clan object already received is changed in place and not sent again, so the next
        // answer rests on the session holding this very object and on the relation being worked
        // out at each call.
        clan.CrestColor = "#ff0000";
        Assert.Equal(StructureStore.Relation.Clan, store.RelationOf(Label(3, owner: "Ugo", shape: "star", color: "#ff0000")));
        Assert.True(store.IsOwnClan(new TerritoryControl { ClanTag = "ABC" }));
    }

    /// <summary>
    /// The smaller of free room and ammo aboard: 50 - 40 = 10 of the 25 aboard, all 3 when just 3
    /// are aboard, and 0 for a full store or one without any capacity.
    /// </summary>
    [Theory]
    [InlineData(40, 50, 25, 10)]
    [InlineData(40, 50, 3, 3)]
    [InlineData(50, 50, 25, 0)]
    [InlineData(0, 0, 25, 0)]
    public void LoadableAmmoIsTheFreeRoomUpToWhatTheShipCarries(long count, long capacity, long aboard, int expected)
    {
        var player = new PlayerState();
        player.Ammo.Add(new AmmoHolding { ItemId = "rocket", Count = aboard });
        session.Receive(new ServerMessage { PlayerState = player });
        Assert.Equal(expected, store.LoadableAmmo(new StructureLabel { AmmoId = "rocket", AmmoCount = count, AmmoCapacity = capacity }));
    }

    [Fact]
    public void TerritoriesAreFoundOnTheirRimInWelcomeOrderAndControlOfAnotherSectorIsDropped()
    {
        // The circles share a centre, so (100, 0) lies on the inner rim and inside the outer one;
        // the first in the welcome's order wins. The rim itself counts as inside, and 300.01 is
        // just beyond it.
        Assert.Equal("inner", store.TerritoryAt(100, 0)?.Id);
        Assert.Equal("outer", store.TerritoryAt(300, 0)?.Id);
        Assert.Null(store.TerritoryAt(300.01, 0));

        session.Receive(new ServerMessage { TerritoryControlState = Control("elsewhere", "inner") });
        Assert.Null(store.ControlOf("inner"));
        session.Receive(new ServerMessage { TerritoryControlState = Control("tide", "inner") });
        Assert.Equal("ABC", store.ControlOf("inner")?.ClanTag);
        // A state for the own sector replaces the earlier one whole, so an empty list takes the
        // control away.
        session.Receive(new ServerMessage { TerritoryControlState = Control("tide") });
        Assert.Null(store.ControlOf("inner"));
    }

    /// <summary>
    /// The cases fix the order and the limits. Decay comes before empty ammo; empty ammo shows to
    /// strangers, but low ammo only to the owner, at 2 of 10 and no longer at 3. A store without a
    /// resource is idle, and it is full at 300 of 300 but not at 299.
    /// </summary>
    [Theory]
    [InlineData("decaying", 10, 0, 0, 0, "", StructureStore.Relation.Foreign, "structureState.decaying")]
    [InlineData("", 10, 0, 0, 0, "", StructureStore.Relation.Foreign, "ui.struct.ammoEmpty")]
    [InlineData("", 10, 2, 0, 0, "", StructureStore.Relation.Foreign, "")]
    [InlineData("", 10, 2, 0, 0, "", StructureStore.Relation.Own, "ui.struct.ammoLow")]
    [InlineData("", 10, 3, 0, 0, "", StructureStore.Relation.Own, "")]
    [InlineData("", 0, 0, 300, 12, "", StructureStore.Relation.Clan, "ui.struct.idle")]
    [InlineData("", 0, 0, 300, 300, "ore", StructureStore.Relation.Clan, "ui.struct.storeFull")]
    [InlineData("", 0, 0, 300, 299, "ore", StructureStore.Relation.Own, "")]
    public void TheStatusWordIsTheFirstThatApplies(string state, long ammoCapacity, long ammo, long storeCapacity, long stored, string resource,
        StructureStore.Relation relation, string key)
    {
        var label = new StructureLabel
        {
            State = state, AmmoCapacity = ammoCapacity, AmmoCount = ammo, StoreCapacity = storeCapacity, StoreUnits = stored, StoreResourceId = resource,
        };
        Assert.Equal(key.Length == 0 ? "" : I18n.T(key), StructureStatus.Of(label, relation).Text);
        // Upkeep that is due goes before low ammo: with 1 of 10 left this label would otherwise
        // show the ammo warning.
        Assert.Equal(I18n.T("ui.struct.upkeepDueShort", ("amount", "1,200")),
            StructureStatus.Of(new StructureLabel { UpkeepDueMoney = 1200, AmmoCapacity = 10, AmmoCount = 1 }, StructureStore.Relation.Own).Text);
    }

    /// <summary>
    /// One message carries the whole list, so each call replaces the labels of the one before.
    /// </summary>
    private void Receive(params StructureLabel[] labels)
    {
        var list = new StructureLabels();
        list.Labels.AddRange(labels);
        session.Receive(new ServerMessage { StructureLabels = list });
    }

    private static StructureLabel Label(ulong id, string name = "", string owner = "", string shape = "", string color = "") =>
        new() { EntityId = id, Name = name, OwnerName = owner, CrestShape = shape, CrestColor = color };

    /// <summary>
    /// Called without territories it gives a state with an empty list, which the territory test
    /// uses to clear control.
    /// </summary>
    private static TerritoryControlState Control(string sector, params string[] held)
    {
        var state = new TerritoryControlState { SectorId = sector };
        state.Controls.AddRange(held.Select(t => new TerritoryControl { TerritoryId = t, ClanTag = "ABC" }));
        return state;
    }

    /// <summary>
    /// The inner territory must be added first: the look-up goes by this order, and the outer one
    /// would otherwise cover it entirely.
    /// </summary>
    private static Welcome Sector(string id)
    {
        var welcome = new Welcome { SectorId = id, EntityId = SelfId, SectorWidth = 6000, SectorHeight = 6000 };
        welcome.Territories.Add(new TerritoryInfo { Id = "inner", X = 0, Y = 0, Radius = 100 });
        welcome.Territories.Add(new TerritoryInfo { Id = "outer", X = 0, Y = 0, Radius = 300 });
        return welcome;
    }
}
