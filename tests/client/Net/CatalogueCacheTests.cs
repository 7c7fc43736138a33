/*
 * Checks the stored catalogue at two levels. The first three tests call the cache directly on
 * in-memory preferences, writing and sometimes overwriting its two keys before reading back. The
 * last two feed catalogues through an offline game, where caching finishes later, on continuations
 * that run only when the awaiters are drained. Those tests therefore call Settle before judging
 * what a finished caching left behind, and skip it where the point is to act while one may still
 * be pending.
 */
using Halvorn.Client.Net;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Net;

/// <summary>The cached catalogue reads back only whole and under its own version.</summary>
public sealed class CatalogueCacheTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees what another one stored.
    /// </summary>
    private readonly Preferences prefs = Preferences.InMemory(new Log());

    [Fact]
    public void ACatalogueReadsBackUnderItsVersion()
    {
        CatalogueCache.Write(prefs, new Catalogue { Version = "v7", Ships = { new ShipTypeInfo { Id = "skiff" } } });

        Assert.Equal("skiff", CatalogueCache.Read(prefs)!.Ships[0].Id);
        CatalogueCache.Clear(prefs);
        Assert.Null(CatalogueCache.Read(prefs));
    }

    [Theory]
    [InlineData("v8", null)]
    [InlineData("v7", "not base64 at all!")]
    [InlineData("v7", "AAAA")]
    [InlineData("", null)]
    public void ADamagedOrMismatchedCacheReadsAsNone(string version, string? payload)
    {
        CatalogueCache.Write(prefs, new Catalogue { Version = "v7" });
        prefs.SetString(CatalogueCache.VersionKey, version);
        // A null payload keeps the valid one just written, so those cases fail on the version
        // alone.
        if (payload is not null)
        {
            prefs.SetString(CatalogueCache.PayloadKey, payload);
        }

        Assert.Null(CatalogueCache.Read(prefs));
    }

    [Fact]
    public void ACatalogueTooLargeToCacheLeavesTheEarlierOne()
    {
        CatalogueCache.Write(prefs, new Catalogue { Version = "v1" });
        var huge = new Catalogue { Version = "v2" };
        // Each 'r' takes one byte in UTF-8, so the id alone uses up the limit and the rest of the
        // message goes past it.
        huge.Resources.Add(new ResourceInfo { Id = new string('r', CatalogueCache.MaxPayloadBytes) });
        CatalogueCache.Write(prefs, huge);
        // A catalogue with no version must not replace the stored one either.
        CatalogueCache.Write(prefs, new Catalogue());

        Assert.Equal("v1", CatalogueCache.Read(prefs)!.Version);
    }

    [Fact]
    public void A_catalogue_received_whole_is_cached_after_it_is_applied_and_a_clear_or_a_newer_one_since_then_wins()
    {
        using var game = new OfflineGame();
        // Hides the field of the same name: the session writes to its host's preferences.
        var prefs = game.Host.Preferences;
        Catalogue Large(string version) => new() { Version = version, Resources = { Enumerable.Range(0, 800).Select(i => new ResourceInfo { Id = "ore-" + i, NameKey = new string('n', 100) }) } };

        game.Catalogue(Large("v1"));
        Assert.Equal("v1", game.Session.Catalogue!.Version);
        Settle(game);
        Assert.Equal(("v1", 800), (CatalogueCache.Read(prefs)!.Version, CatalogueCache.Read(prefs)!.Resources.Count));

        // The server names a version the client lacks while the next catalogue is still being encoded: the cache stays clear.
        game.Catalogue(Large("v2"));
        game.Receive(new ServerMessage { CatalogueUnchanged = new CatalogueUnchanged { Version = "no-such-version" } });
        Settle(game);
        Assert.Null(CatalogueCache.Read(prefs));
        // Read also gives null for a mismatch, so the key itself is checked to prove it was
        // emptied.
        Assert.Equal(string.Empty, prefs.GetString(CatalogueCache.VersionKey));

        game.Catalogue(Large("v3"));
        // Sent without settling first, so v3's caching may still be running and must not overwrite
        // v4 when it ends.
        game.Catalogue(new Catalogue { Version = "v4" });
        Settle(game);
        Assert.Equal("v4", CatalogueCache.Read(prefs)!.Version);
    }

    [Fact]
    public void A_game_closed_before_the_last_catalogue_was_stored_still_caches_it_for_the_next_run()
    {
        using var game = new OfflineGame();
        var prefs = game.Host.Preferences;
        game.Catalogue(new Catalogue { Version = "v1" });
        Settle(game);
        game.Catalogue(new Catalogue { Version = "v2", Resources = { new ResourceInfo { Id = "ore" } } });

        // The close comes before the main thread has taken the encoding back; a late continuation changes nothing.
        game.Host.Remove(game.Session);
        // Asserted before any drain, so the removal itself must have stored v2.
        Assert.Equal(("v2", 1), (CatalogueCache.Read(prefs)!.Version, CatalogueCache.Read(prefs)!.Resources.Count));
        Settle(game);
        Assert.Equal("v2", CatalogueCache.Read(prefs)!.Version);
    }

    /// <summary>Runs the main thread's continuations until the last caching has ended, and a little beyond for any earlier one.</summary>
    private static void Settle(OfflineGame game)
    {
        var end = DateTime.UtcNow + Session.TestGame.Patience;
        // The property is read again on each pass, and the deadline turns a hang into a failure.
        while (!game.Session.CatalogueCaching.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < end, "the catalogue was never cached");
            Halvorn.Client.App.Awaiters.Drain(null);
        }

        // Twenty passes of 5 ms give stragglers at least about 100 ms to surface.
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            Halvorn.Client.App.Awaiters.Drain(null);
        }
    }
}
