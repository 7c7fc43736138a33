/*
 * Checks what GameSession answers from the messages it has received, such as names, log sentences
 * and hostility, and how its energy model moves the own ship's energy between server states.
 * SessionWith loads the texts and feeds in the shared catalogue and a player state; the test then
 * asks the session or ticks its model. The energy tests step by 0.1 s against rates from the
 * catalogue and Energy(), so changing a number there shifts their expected results. Texts and
 * locale live in the static I18n, so a test that switches language must switch back to English.
 */
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Session;

/// <summary>The session's pure reads of the game data, and its prediction of the own ship's energy.</summary>
public sealed class LookupAndEnergyTests
{
    /// <summary>
    /// One object serves all the sessions here, so a test must not change it. The id "core" stands
    /// under both Resources and Modules, which the name lookup test needs. The laser costs 4 energy
    /// at 5 shots a second, 20 per second, and the afterburner drains 10 per second.
    /// </summary>
    private static readonly Catalogue catalogue = new()
    {
        Version = "t1",
        Ships = { new ShipTypeInfo { Id = "skiff", NameKey = "skiff", MaxSpeed = 200, MaxEnergy = 100 }, new ShipTypeInfo { Id = "hauler", NameKey = "hauler" } },
        Resources = { new ResourceInfo { Id = "core", NameKey = "coreOre" } },
        Modules = { new ModuleInfo { Id = "core", NameKey = "coreModule", Kind = ModuleKind.Engine } },
        Ammo = { new AmmoInfo { Id = "pulse", NameKey = "pulse", Weapon = "laser" } },
        Weapons = { new WeaponInfo { Id = "weapon.laser", EnergyCost = 4, FireRate = 5 } },
        Abilities = { new AbilityInfo { Id = "afterburner", Held = true, Magnitude = 1.6, DrainPerSecond = 10 } },
    };

    [Fact]
    public void NamesComeFromTheFirstListThatHoldsTheId()
    {
        var session = SessionWith(new PlayerState());

        // "core" is a resource and a module, and the resource's name must win. An id found in no
        // list comes back as it is.
        Assert.Equal(I18n.Def("resources", "coreOre"), session.NameOf("core"));
        Assert.Equal("nowhere", session.NameOf("nowhere"));
        Assert.Equal(string.Empty, session.NameOf(""));
        // Ship indexes count from 1. With two ships in the catalogue, 3 is just past the end, and
        // both 3 and 0 give null instead of throwing.
        Assert.Equal("skiff", session.ShipTypeByIndex(1)!.Id);
        Assert.Null(session.ShipTypeByIndex(3));
        Assert.Null(session.ShipTypeByIndex(0));
    }

    /// <summary>
    /// The same code can read differently by its Secondary value: 1 picks the decay sentence for a
    /// destroyed structure, 2 the plain one.
    /// </summary>
    [Theory]
    [InlineData("structure_destroyed", 1, "log.structureDestroyedDecay")]
    [InlineData("structure_destroyed", 2, "log.structureDestroyed")]
    [InlineData("level_up", 0, "log.levelUp")]
    public void LogEntriesReadAsTheirSentence(string code, long secondary, string key)
    {
        var session = SessionWith(new PlayerState());
        var text = session.LogText(new LogEntry { Code = code, Secondary = secondary, PlayerName = "Outpost Ona", Level = 7 });

        Assert.Equal(I18n.T(key, ("name", "Outpost Ona"), ("level", 7)), text);
        // Guards the check above: if a missing text came back as its key, both sides there would
        // be equal and prove nothing.
        Assert.NotEqual(key, text);
        // A code without a sentence is shown as the code itself, and an Amount of 1 picks the
        // "#one" form of the text.
        Assert.Equal("brand_new_code", session.LogText(new LogEntry { Code = "brand_new_code" }));
        Assert.Equal(I18n.T("log.died#one"), session.LogText(new LogEntry { Code = "died", Amount = 1 }));
    }

    [Theory]
    [InlineData("en", "world_event_reward", "Event reward: 1500 credits and 12345 XP")]
    [InlineData("de", "world_event_reward", "Ereignisbelohnung: 1500 Credits und 12345 EP")]
    [InlineData("en", "sold", "Sold 1500 units for 12345 credits.")]
    [InlineData("de", "sold", "1500 Einheiten für 12345 Credits verkauft.")]
    public void NumbersInALogLineStandInPlainDigitsInEveryLanguage(string locale, string code, string expected)
    {
        var session = SessionWith(new PlayerState());
        // Must come after SessionWith, which sets the locale back to English while loading the
        // texts.
        I18n.SetLocale(locale);
        try
        {
            Assert.Equal(expected, session.LogText(new LogEntry { Code = code, Amount = 1500, Secondary = 12345 }));
        }
        finally
        {
            // The locale is static, so without this a failed assertion would leave German set for
            // whatever runs next.
            I18n.SetLocale("en");
        }
    }

    [Theory]
    [InlineData("en", "+2500 credits", "+65 XP")]
    [InlineData("de", "+2500 Credits", "+65 EP")]
    public void APickupNoteWritesItsAmountInPlainDigits(string locale, string money, string experience)
    {
        // No session is built here, so the texts have to be loaded directly, and before the locale
        // is chosen.
        LoadTexts();
        I18n.SetLocale(locale);
        try
        {
            Assert.Equal("+1200 Focused laser", Halvorn.Client.Hud.Hud.PickupNote(1200, "Focused laser"));
            Assert.Equal(money, I18n.T("log.pickupMoney", ("count", 2500L)));
            Assert.Equal(experience, I18n.T("log.pickupExperience", ("count", 65L)));
        }
        finally
        {
            I18n.SetLocale("en");
        }
    }

    [Fact]
    public void AShipIsHostileUntilItsIdentityShowsTheOwnFaction()
    {
        var session = SessionWith(new PlayerState());
        // The welcome names entity 1 as the own ship and the identity gives it the faction "blue",
        // the side the checks below compare with.
        session.Receive(new ServerMessage { Welcome = new Welcome { EntityId = 1, SectorId = "s" } });
        session.Receive(new ServerMessage { Identities = new IdentityBatch { Identities = { new PlayerIdentity { EntityId = 1, FactionId = "blue" } } } });
        var ship = new EntityState { Id = 2, Kind = EntityKind.Ship, Hull = 10 };
        var ownDrone = new EntityState { Id = 3, Kind = (EntityKind)9, Hull = 10, OwnerEntity = 1 };
        var strayDrone = ownDrone with { Id = 4, OwnerEntity = 77 };

        // No identity has arrived for entity 2 yet, and an unknown ship counts as hostile. The
        // same ship turns friendly once its faction is known.
        Assert.True(session.IsHostile(ship));
        session.Receive(new ServerMessage { Identities = new IdentityBatch { Identities = { new PlayerIdentity { EntityId = 2, FactionId = "blue" } } } });
        Assert.False(session.IsHostile(ship));
        // A drone is judged by its owner: entity 1 is the own ship, while 77 has no known identity
        // and so makes the drone hostile.
        Assert.False(session.IsHostile(ownDrone));
        Assert.True(session.IsHostile(strayDrone));
        Assert.False(session.IsHostile(ship with { Id = 1 }));
    }

    [Fact]
    public void WeaponFireMaySpendNoMoreThanTheLastDropAndRegenerationWaitsOutThePause()
    {
        var session = SessionWith(Energy(60, 0));
        session.Energy.Tick(session, 0.1);
        // The reported energy falls from 60 to 40, so predicted weapon fire may spend at most
        // another 20.
        session.Receive(new ServerMessage { PlayerState = Energy(40, 1.5) });
        session.Attack(5);

        // One second of fire at 20 per second uses up the whole allowance, 40 down to 20. The
        // pause still stands at 1.5 because it does not run down during that spending.
        Run(session, 10);
        Assert.Equal(20, session.Energy.Current, 6);
        Assert.Equal(1.5, session.Energy.PauseLeft, 6);

        // With the allowance gone the energy holds at 20 while 1.5 s of ticks run the pause down
        // to zero.
        Run(session, 15);
        Assert.Equal(20, session.Energy.Current, 6);
        Assert.Equal(0, session.Energy.PauseLeft, 6);
        Assert.True(session.Energy.RegenPaused is false);

        // Regeneration now adds 10 per second for one second, 20 up to 30. The comparisons round
        // to six decimals because steps of 0.1 do not add up exactly.
        Run(session, 10);
        Assert.Equal(30, session.Energy.Current, 6);
        // A model that has seen no state yet reads as full.
        Assert.Equal(1f, new EnergyModel().Fraction);
    }

    private static void Run(GameSession session, int ticks)
    {
        for (var i = 0; i < ticks; i++)
        {
            session.Energy.Tick(session, 0.1);
        }
    }

    [Fact]
    public void AHeldBoostDrainsAtItsRateAndNeverBelowZero()
    {
        var state = Energy(8, 0);
        state.BoostActive = true;
        var session = SessionWith(state);
        // One second at 10 per second would take 10 from the 8 available, so the result must stop
        // at zero. Regeneration has the same rate and would cancel the drain if it ran during the
        // boost.
        for (var i = 0; i < 10; i++)
        {
            session.Energy.Tick(session, 0.1);
        }

        Assert.Equal(0, session.Energy.Current, 6);
        Assert.True(session.Energy.Low);
    }

    [Fact]
    public void EnergyRulesNameFamiliesAndRefusals()
    {
        LoadTexts();
        // Each number is followed by itself plus 1000, 2000 and 3000 before the next one starts,
        // and the order is part of the check.
        Assert.Equal([1, 1001, 2001, 3001, 3, 1003, 2003, 3003], EnergyRules.Families([1, 3]));
        // The stat decides here: an engine module that raises energy_regen belongs to the reactor
        // family.
        Assert.Equal(EnergyRules.Reactor, EnergyRules.Family(new ModuleInfo { Kind = ModuleKind.Engine, Stat = "energy_regen" }));
        Assert.Equal(I18n.T("energyNotice.fire_insufficient_energy"), EnergyRules.RefusalText("fire_insufficient_energy"));
        Assert.Equal(I18n.T("abilityResult.ability_insufficient_energy"), EnergyRules.RefusalText("ability_insufficient_energy"));
        Assert.Equal(I18n.T("ui.energy.insufficient"), EnergyRules.RefusalText(""));
        Assert.True(EnergyRules.EnergyRepairFree(catalogue));
        Assert.False(EnergyRules.Live(new Catalogue { Ships = { new ShipTypeInfo { Id = "x" } } }));
    }

    /// <summary>
    /// Returns a new state on each call, so a test may change it before handing it over, as the
    /// boost test does. Regeneration of 10 per second is 1 per tick of 0.1 s.
    /// </summary>
    private static PlayerState Energy(double energy, double pause) => new()
    {
        ActiveShipId = "skiff", Energy = energy, MaxEnergy = 100, EnergyRegenPerSecond = 10, EnergyRegenDelayRemaining = pause,
        EquippedAbilityId = "afterburner", AmmoSlots1 = { "pulse" },
    };

    private static GameSession SessionWith(PlayerState player)
    {
        LoadTexts();
        var session = new GameSession();
        // The catalogue goes in ahead of the player state, whose ship, ability and ammo ids point
        // into it.
        session.Receive(new ServerMessage { Catalogue = catalogue });
        session.Receive(new ServerMessage { PlayerState = player });
        return session;
    }

    /// <summary>
    /// The host lends its resources and preferences to I18n and is then disposed. Later calls to
    /// SetLocale, to German too, therefore work without a live host.
    /// </summary>
    private static void LoadTexts()
    {
        var host = new Halvorn.Engine.Host.HeadlessHost();
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
        host.Dispose();
    }
}
