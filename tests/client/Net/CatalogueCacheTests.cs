using Halvorn.Client.Net;
using Halvorn.Engine.Host;
using Halvorn.Engine.Storage;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Net;

/// <summary>The cached catalogue reads back only whole and under its own version.</summary>
public sealed class CatalogueCacheTests
{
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
        huge.Resources.Add(new ResourceInfo { Id = new string('r', CatalogueCache.MaxPayloadBytes) });
        CatalogueCache.Write(prefs, huge);
        CatalogueCache.Write(prefs, new Catalogue());

        Assert.Equal("v1", CatalogueCache.Read(prefs)!.Version);
    }
}
