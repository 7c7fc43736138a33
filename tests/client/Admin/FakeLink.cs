/*
 * Stands in for a game session so that the console's backend can be tested without a server. What
 * the backend sends piles up in Sent, Asked and Releases, and the test plays the server by calling
 * Receive, Answer and Go. These raise their events at once on the caller's thread, so the
 * backend's handlers have run when they return.
 */
using Halvorn.Client.Admin;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Admin;

/// <summary>A game session reduced to what the console's backend reads and sends; the test moves its clock.</summary>
internal sealed class FakeLink : IAdminLink
{
    public event Action? WelcomeReceived;

    public event Action<ServerMessage>? MessageReceived;

    public event Action? PhaseChanged;

    public Welcome? Welcome { get; private set; }

    public AccountInfo? Account { get; set; } = new() { id = 42, username = "warden", display_name = "Warden Ilse" };

    /// <summary>
    /// Starts in play, so a test needs Go only to leave that phase or come back to it; the welcome,
    /// in contrast, is null until Receive brings one.
    /// </summary>
    public SessionPhase Phase { get; private set; } = SessionPhase.Playing;

    public string BaseUrl { get; set; } = "https://play.example:8443";

    public Catalogue? Catalogue { get; set; }

    public List<PlayerIdentity> Players { get; } = [];

    public IEnumerable<PlayerIdentity> Identities => Players;

    /// <summary>
    /// Follows the current welcome and is empty, not null, before one has arrived.
    /// </summary>
    public IEnumerable<Landmark> Landmarks => Welcome?.Landmarks ?? [];

    /// <summary>
    /// Never advances by itself; anything in the backend that depends on time happens only after
    /// the test sets a later value.
    /// </summary>
    public float Now { get; set; }

    public List<AdminCommand> Sent { get; } = [];

    public List<AdminComplete> Asked { get; } = [];

    public int Releases { get; private set; }

    /// <summary>
    /// The arguments are copied into a new message, so the record keeps what was sent even if the
    /// caller changes its list afterwards.
    /// </summary>
    public void Run(string name, IReadOnlyList<string> args)
    {
        var command = new AdminCommand { Command = name };
        command.Args.AddRange(args);
        Sent.Add(command);
    }

    /// <summary>
    /// Keeps the request object itself, not a copy.
    /// </summary>
    public void Complete(AdminComplete request) => Asked.Add(request);

    public void ReleaseAllFiring() => Releases++;

    public void Receive(Welcome welcome)
    {
        // Stored before the event is raised, because handlers read the Welcome property.
        Welcome = welcome;
        WelcomeReceived?.Invoke();
    }

    public void Receive(ServerMessage message) => MessageReceived?.Invoke(message);

    /// <summary>
    /// Only Ok and Message are filled in; nothing in the answer names the command it belongs to.
    /// </summary>
    public void Answer(bool ok, string text) =>
        Receive(new ServerMessage { AdminCommandResult = new AdminCommandResult { Ok = ok, Message = text } });

    public void Go(SessionPhase phase)
    {
        // Set first, so a handler of PhaseChanged sees the new phase.
        Phase = phase;
        PhaseChanged?.Invoke();
    }

    /// <summary>A schema server's welcome for a moderator: a few commands over two topics.</summary>
    public static Welcome Schema(string role = "moderator")
    {
        // IsAdmin is true for whatever role is passed; only StaffRole tells the roles apart.
        var welcome = new Welcome { IsAdmin = true, StaffRole = role, SectorId = "haven" };
        welcome.AdminTopics.Add(new AdminTopicInfo { Id = "players", Order = 10, NameKey = "adminTopic.players" });
        welcome.AdminTopics.Add(new AdminTopicInfo { Id = "economy", Order = 20, NameKey = "adminTopic.economy" });
        welcome.AdminCommands.Add(Command("give", "economy", 0,
            Arg("player", Tarnell.V1.AdminArgType.PlayerOnline), Arg("amount", Tarnell.V1.AdminArgType.Number),
            Arg("-note", Tarnell.V1.AdminArgType.Text, required: false)));
        welcome.AdminCommands.Add(Command("password", "players", 0,
            Arg("account", Tarnell.V1.AdminArgType.Account), Arg("secret", Tarnell.V1.AdminArgType.Secret)));
        welcome.AdminCommands.Add(Command("players", "players", 0));
        // Kept in a variable because Arg can't set choices. The command using it has an empty
        // topic, which matches neither topic listed above.
        var mode = Arg("mode", Tarnell.V1.AdminArgType.Enum);
        mode.Choices.Add("calm");
        mode.Choices.Add("storm");
        welcome.AdminCommands.Add(Command("weather", "", 0, mode));
        return welcome;
    }

    /// <summary>
    /// The description is derived from the name, "give" becoming "give text", so tests can predict
    /// it.
    /// </summary>
    public static AdminCommandInfo Command(string name, string topic, int order, params AdminArgInfo[] args)
    {
        var info = new AdminCommandInfo { Name = name, Topic = topic, Order = order, Description = name + " text" };
        info.Args.AddRange(args);
        return info;
    }

    /// <summary>
    /// The type is written with its namespace because Halvorn.Client.Admin has an AdminArgType of
    /// its own.
    /// </summary>
    public static AdminArgInfo Arg(string name, Tarnell.V1.AdminArgType type, bool required = true, string defaultValue = "") =>
        new() { Name = name, Type = type, Required = required, DefaultValue = defaultValue };
}
