using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Engine.Host;
using Tarnell.V1;

namespace Halvorn.Client.Tests;

/// <summary>
/// A session on the headless host without a server: the test hands it messages as if they had arrived, and moves
/// the clocks by hand. For the stores' own rules; what reaches a server is told by the stand-in tests.
/// </summary>
internal sealed class OfflineGame : IDisposable
{
    public OfflineGame()
    {
        Host = new HeadlessHost();
        Awaiters.Reset();
        I18n.Init(Host.Resources, Host.Preferences, "en");
        I18n.SetLocale("en");
        Session = Host.Add(new GameSession());
        Session.Notice += (text, error) => Notices.Add((text, error));
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameSession Session { get; }

    public List<(string Text, bool Error)> Notices { get; } = [];

    /// <summary>The host's wall clock in Unix milliseconds.</summary>
    public long NowMs => Host.Now.ToUnixTimeMilliseconds();

    public void Receive(ServerMessage message) => Session.Receive(message);

    public void Player(PlayerState player) => Receive(new ServerMessage { PlayerState = player });

    public void Welcome(string sectorId, params Landmark[] landmarks)
    {
        var welcome = new Welcome { SectorId = sectorId, EntityId = 7, TickRateHz = 20, SnapshotRateHz = 20, SectorWidth = 6000, SectorHeight = 6000 };
        welcome.Landmarks.AddRange(landmarks);
        Receive(new ServerMessage { Welcome = welcome });
    }

    public void Catalogue(Catalogue catalogue) => Receive(new ServerMessage { Catalogue = catalogue });

    /// <summary>A pong that the server answered at serverMs, for a ping sent rttMs ago.</summary>
    public void Pong(long serverMs, long rttMs) =>
        Receive(new ServerMessage { Pong = new Pong { ClientTimeUnixMs = NowMs - rttMs, ServerTimeUnixMs = serverMs } });

    /// <summary>Moves both clocks on, in frames short enough that the host counts every second of them.</summary>
    public void Advance(double seconds)
    {
        for (var left = seconds; left > 1e-9; left -= 0.25)
        {
            Host.Step(Math.Min(0.25, left));
        }
    }

    public void Dispose() => Host.Dispose();
}
