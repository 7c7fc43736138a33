using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.App;

/// <summary>The remembered login: the profile in the preferences, the token only in the secure store and only for
/// the server and account it was issued for.</summary>
public sealed class RememberedLoginTests : IDisposable
{
    private const string Home = "http://127.0.0.1:5080";
    private readonly HeadlessHost host = new();

    public RememberedLoginTests() => RememberedLogin.Use(host.Preferences, host.Secrets);

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheTokenGoesToTheSecureStoreAndNeverIntoThePreferences()
    {
        Remember("ona", Home, "t0ken-ona");

        Assert.DoesNotContain("t0ken-ona", host.Preferences.GetString(RememberedLogin.Key), StringComparison.Ordinal);
        Assert.Equal("t0ken-ona", Token());
        var record = RememberedLogin.Load()!;
        Assert.Equal(("ona", Home, "Ona"), (record.username, record.server, record.displayName));
    }

    [Fact]
    public void WithoutAFreshTokenTheStoredOneStaysOnlyForTheSameServerAndAccount()
    {
        Remember("ona", Home, "t0ken-ona");
        Remember("ona", Home, "");
        Assert.Equal("t0ken-ona", Token());

        Remember("ona", "http://10.0.0.9:5080", "");
        Assert.Equal(string.Empty, Token());
        Assert.Equal(string.Empty, Loaded().SessionFor(Home));

        Remember("ona", Home, "t0ken-ona");
        Remember("vex", Home, "");
        Assert.Equal(string.Empty, Token());
        Assert.Equal("vex", RememberedLogin.Load()!.username);
    }

    [Fact]
    public void TheTokenIsOfferedOnlyToTheServerThatIssuedIt()
    {
        Remember("ona", Home, "t0ken-ona");
        var record = Loaded();

        Assert.Equal("t0ken-ona", record.SessionFor(Home));
        Assert.Equal(string.Empty, record.SessionFor("http://evil.example"));
    }

    [Fact]
    public void DemoAccountsAreNeverRememberedAndAnUnchangedRecordIsNotWrittenAgain()
    {
        Remember("ona", Home, "t0ken-ona");
        using var api = new ApiClient(Home) { SessionToken = "t0ken-demo" };
        RememberedLogin.Remember(new AccountInfo { username = "guest1", is_demo = true }, api, null, _ => "");
        Assert.Equal("ona", RememberedLogin.Load()!.username);

        host.Preferences.SetString(RememberedLogin.Key, """{"username":"marker"}""");
        Remember("ona", Home, "t0ken-ona");
        Assert.Equal("marker", RememberedLogin.Load()!.username);
    }

    [Fact]
    public void AnEarlierRecordWithItsTokenInsideMovesTheTokenOut()
    {
        host.Preferences.SetString(RememberedLogin.Key, """{"server":"http://127.0.0.1:5080","username":"ona","session":"old-t0ken","level":4}""");

        var record = RememberedLogin.Load()!;

        Assert.Equal(4, record.level);
        Assert.Equal("old-t0ken", Token());
        Assert.DoesNotContain("old-t0ken", host.Preferences.GetString(RememberedLogin.Key), StringComparison.Ordinal);
        host.Preferences.SetString(RememberedLogin.Key, """{"username":""}""");
        Assert.Null(RememberedLogin.Load());
    }

    private void Remember(string username, string server, string token)
    {
        using var api = new ApiClient(server);
        if (token.Length > 0)
        {
            api.SessionToken = token;
        }

        RememberedLogin.Remember(new AccountInfo { id = 1, username = username, display_name = char.ToUpperInvariant(username[0]) + username[1..] },
            api, null, _ => "");
    }

    private RememberedLogin Loaded()
    {
        var record = RememberedLogin.Load()!;
        Session.TestGame.Wait(LoadSession(record));
        return record;
    }

    private static async Task<bool> LoadSession(RememberedLogin record)
    {
        await record.LoadSessionAsync();
        return true;
    }

    private string Token() => Session.TestGame.Wait(host.Secrets.GetAsync(RememberedLogin.Key)) ?? string.Empty;
}
