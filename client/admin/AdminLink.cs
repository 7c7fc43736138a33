/*
 * Narrows the game session to the events, state and calls the admin backend uses, so the backend
 * can depend on an interface instead of the session itself. SessionLink holds no state of its own:
 * it reads the session afresh on each access and passes calls straight on.
 */
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Admin;

/// <summary>What the console's backend reads of the game session and asks of it.</summary>
internal interface IAdminLink
{
    event Action? WelcomeReceived;

    event Action<ServerMessage>? MessageReceived;

    event Action? PhaseChanged;

    Welcome? Welcome { get; }

    AccountInfo? Account { get; }

    SessionPhase Phase { get; }

    string BaseUrl { get; }

    Catalogue? Catalogue { get; }

    IEnumerable<PlayerIdentity> Identities { get; }

    IEnumerable<Landmark> Landmarks { get; }

    /// <summary>Unscaled real time in seconds.</summary>
    float Now { get; }

    void Run(string name, IReadOnlyList<string> args);

    void Complete(AdminComplete request);

    void ReleaseAllFiring();
}

/// <summary>The backend's link to the one game session.</summary>
internal sealed class SessionLink(GameSession session) : IAdminLink
{
    /// <summary>
    /// Handlers attach directly to the session's event, so the session refers to the subscriber
    /// until the same handler is removed.
    /// </summary>
    public event Action? WelcomeReceived
    {
        add => session.WelcomeReceived += value;
        remove => session.WelcomeReceived -= value;
    }

    public event Action<ServerMessage>? MessageReceived
    {
        add => session.MessageReceived += value;
        remove => session.MessageReceived -= value;
    }

    public event Action? PhaseChanged
    {
        add => session.PhaseChanged += value;
        remove => session.PhaseChanged -= value;
    }

    public Welcome? Welcome => session.Welcome;

    public AccountInfo? Account => session.Account;

    public SessionPhase Phase => session.Phase;

    /// <summary>
    /// Empty while the session has no Api, so callers need no null check.
    /// </summary>
    public string BaseUrl => session.Api?.BaseUrl ?? string.Empty;

    public Catalogue? Catalogue => session.Catalogue;

    public IEnumerable<PlayerIdentity> Identities => session.Identities.Values;

    public IEnumerable<Landmark> Landmarks => session.Landmarks;

    /// <summary>
    /// Host is read only while attached; otherwise the time is 0, so a reading can be lower than an
    /// earlier one.
    /// </summary>
    public float Now => session.IsAttached ? session.Host.Time.UnscaledTime : 0f;

    public void Run(string name, IReadOnlyList<string> args) => session.RunAdminCommand(name, args);

    public void Complete(AdminComplete request) => session.CompleteAdminWord(request);

    public void ReleaseAllFiring() => session.ReleaseAllFiring();
}
