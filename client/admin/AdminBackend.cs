/*
 * Holds the state of the admin console's connection: role, commands, topics, commands awaiting an
 * answer and open completion requests. Refresh rebuilds the model from the session's welcome, and
 * its steps depend on their order. Send returns a ticket, and Result later reports what became of
 * it: an answer, a timeout or a lost connection. Answers to commands carry no ticket, so they are
 * matched to pending in the order of sending, while completion answers are matched by number. Tick
 * must be called regularly, as it alone reports timeouts and drops old completion requests.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;

namespace Halvorn.Client.Admin;

/// <summary>
/// The console's link to the game server: rebuilds the command model on every welcome, sends commands and
/// completion requests, and matches the answers to what was sent.
/// </summary>
public sealed partial class AdminBackend
{
    /// <summary>
    /// Seconds on the session's clock until a command is reported as timed out; it still stays in
    /// pending after that.
    /// </summary>
    public const float TimeoutSeconds = 15f;
    public const float AskSeconds = 5f;
    public const float QuietSeconds = 1f;
    public const int SuggestionLimit = 20;
    public const string NoTopic = "other";

    private readonly IAdminLink session;
    private readonly AdminHistory history;
    private readonly List<AdminCommandDef> commands = [];
    private readonly List<AdminTopic> topics = [];
    /// <summary>
    /// Oldest first. OnAnswer takes the first entry for each answer, so an entry removed early
    /// would shift every later answer to the wrong ticket.
    /// </summary>
    private readonly List<Pending> pending = [];
    private readonly Dictionary<uint, Ask> asks = [];

    // Tickets of commands refused at once because the game was not being played; reported on the next tick, after
    // the console has made their entries.
    private readonly List<int> lostAtSend = [];
    /// <summary>
    /// Starts at 1 because OnAnswer uses 0 for an answer that no sent command matches.
    /// </summary>
    private int nextTicket = 1;
    private uint nextSeq = 1;
    /// <summary>
    /// Time on the session's clock before which Complete sends no request; OnCompleted moves it
    /// forward.
    /// </summary>
    private float quietUntil;
    private string roleToken = string.Empty;

    public AdminBackend(GameSession session, AdminHistory history)
        : this(new SessionLink(session), history)
    {
    }

    /// <summary>
    /// Only subscribes. The model stays empty until a welcome arrives or Refresh is called.
    /// </summary>
    internal AdminBackend(IAdminLink session, AdminHistory history)
    {
        this.session = session;
        this.history = history;
        session.WelcomeReceived += Refresh;
        session.MessageReceived += OnMessage;
        session.PhaseChanged += OnPhase;
    }

    /// <summary>
    /// Raised by Refresh once the model is complete; a logout raises LoggedOut instead.
    /// </summary>
    public event Action? Changed;

    /// <summary>
    /// One ticket can be reported more than once: first as a timeout, then with its late answer or
    /// as lost. Ticket 0 marks an answer without a sent command.
    /// </summary>
    public event Action<int, AdminResult>? Result;

    public event Action? LoggedOut;

    public bool Available { get; private set; }

    public AdminRole Role { get; private set; }

    /// <summary>The server describes its arguments by type; a legacy server sends only usage strings.</summary>
    public bool Schema { get; private set; }

    public IReadOnlyList<AdminCommandDef> Commands => commands;

    public IReadOnlyList<AdminTopic> Topics => topics;

    public AdminHistory History => history;

    /// <summary>
    /// Falls back to the raw token for a role that has no translation.
    /// </summary>
    public string RoleName =>
        roleToken.Length == 0 ? string.Empty : I18n.Has("staffRole." + roleToken) ? I18n.T("staffRole." + roleToken) : roleToken;

    public string Server => session.BaseUrl.Replace("https://", string.Empty, StringComparison.Ordinal)
        .Replace("http://", string.Empty, StringComparison.Ordinal);

    public string Sector => session.Welcome?.SectorId ?? string.Empty;

    /// <summary>
    /// The match is exact and case-sensitive; any other token, null included, gives None.
    /// </summary>
    public static AdminRole RoleOf(string? token) => token switch
    {
        "admin" => AdminRole.Admin,
        "moderator" => AdminRole.Moderator,
        _ => AdminRole.None,
    };

    /// <summary>Wire argument types map to the console's by name: the numbers differ from the text type on.</summary>
    public static AdminArgType TypeOf(Tarnell.V1.AdminArgType wire)
    {
        var name = wire.ToString();
        // An undefined number must be caught here: its ToString gives digits, which TryParse would
        // accept as a number and turn into an unrelated or undefined type.
        if (wire == Tarnell.V1.AdminArgType.Unspecified || !System.Enum.IsDefined(wire))
        {
            return AdminArgType.Text;
        }
        // A wire name that the console's enum lacks is treated as text.
        return System.Enum.TryParse<AdminArgType>(name, out var type) ? type : AdminArgType.Text;
    }

    public void ReleaseControls() => session.ReleaseAllFiring();

    /// <summary>
    /// Schema must be set before Map reads it, the commands must exist before ReadTopics adds their
    /// missing topics, and the topics must exist before sorting and naming. Commands in pending are
    /// left alone and can still be answered.
    /// </summary>
    public void Refresh()
    {
        var welcome = session.Welcome;
        Available = welcome?.IsAdmin == true;
        Schema = welcome is not null && welcome.StaffRole.Length > 0;
        // An admin welcome without a staff role comes from a legacy server and counts as full
        // "admin".
        roleToken = !Available ? string.Empty : welcome!.StaffRole.Length > 0 ? welcome.StaffRole : "admin";
        Role = RoleOf(roleToken);
        commands.Clear();
        topics.Clear();
        // The callbacks of these requests are not run; they refer to command definitions that are
        // being replaced.
        asks.Clear();
        if (Available)
        {
            for (var i = 0; i < welcome!.AdminCommands.Count; i++)
            {
                commands.Add(Map(welcome.AdminCommands[i], i));
            }
            ReadTopics(welcome);
        }
        SortCommands();
        Retext();
        var account = session.Account;
        // History is kept per account id; the empty key is used while there is no admin access or
        // no account.
        history.Use(Available && account is not null ? account.id.ToString(CultureInfo.InvariantCulture) : string.Empty);
        Changed?.Invoke();
    }

    /// <summary>
    /// Depends on Schema as Refresh has set it. A command without a positive order takes its place
    /// in the list, so index 0 becomes order 1. Without a schema each command asks for
    /// confirmation, because only schema servers have their destructive mark read.
    /// </summary>
    public AdminCommandDef Map(AdminCommandInfo info, int index)
    {
        var def = new AdminCommandDef
        {
            Name = info.Name ?? string.Empty,
            Topic = string.IsNullOrEmpty(info.Topic) ? NoTopic : info.Topic,
            Order = info.Order > 0 ? info.Order : index + 1,
            DescriptionKey = info.DescriptionKey ?? string.Empty,
            ServerDescription = info.Description ?? string.Empty,
            ServerUsage = info.Params ?? string.Empty,
            MinRole = RoleOf(info.MinRole),
            Confirm = !Schema || info.Destructive,
            Examples = [.. info.Examples],
        };
        if (!Schema)
        {
            // A legacy server gives no typed arguments, so they are read out of its usage text.
            def.Args = AdminRules.ParseUsage(info.Params);
            return def;
        }
        foreach (var arg in info.Args)
        {
            var name = arg.Name ?? string.Empty;
            def.Args.Add(new AdminArg
            {
                Name = name,
                Type = TypeOf(arg.Type),
                Required = arg.Required,
                Rest = arg.Variadic,
                Flag = name.StartsWith('-'),
                Default = arg.DefaultValue ?? string.Empty,
                HintKey = arg.HintKey ?? string.Empty,
                Unit = arg.Unit ?? string.Empty,
                Choices = [.. arg.Choices],
                Strict = true,
            });
        }
        return def;
    }

    /// <summary>
    /// Takes the server's topics in order, then adds one for each command topic that the server did
    /// not list, so that every command has a heading.
    /// </summary>
    public void ReadTopics(Welcome welcome)
    {
        topics.Clear();
        topics.AddRange(welcome.AdminTopics
            .Select(t => new AdminTopic { Id = t.Id, Order = t.Order, NameKey = t.NameKey, DescriptionKey = t.DescriptionKey })
            .OrderBy(t => t.Order));
        // The list is sorted, so its last entry has the highest order. With server orders 10 and
        // 20, the first added topic gets 21 and the next 22; with no topics, counting starts at 1.
        var last = topics.Count > 0 ? topics[^1].Order : 0;
        foreach (var command in commands)
        {
            // Also finds topics added earlier in this loop, so two commands with the same unlisted
            // topic share one entry.
            if (Topic(command.Topic) is not null)
            {
                continue;
            }
            var other = command.Topic == NoTopic;
            topics.Add(new AdminTopic
            {
                Id = command.Topic,
                Order = ++last,
                NameKey = other ? "ui.admin.topic.other" : "adminTopic." + command.Topic,
                DescriptionKey = other ? string.Empty : "adminTopicDesc." + command.Topic,
            });
        }
    }

    public AdminTopic? Topic(string? id) => topics.Find(t => t.Id == id);

    /// <summary>
    /// Can be run again after a change of language, since it works from the stored keys. Topics go
    /// first because each command copies its topic's finished name. It raises no event.
    /// </summary>
    public void Retext()
    {
        foreach (var topic in topics)
        {
            topic.Name = I18n.Has(topic.NameKey) ? I18n.T(topic.NameKey) : topic.Id;
            topic.Description = I18n.Has(topic.DescriptionKey) ? I18n.T(topic.DescriptionKey) : string.Empty;
        }
        foreach (var command in commands)
        {
            command.Description = command.DescriptionKey.Length > 0 && I18n.Has(command.DescriptionKey)
                ? I18n.T(command.DescriptionKey)
                : command.ServerDescription;
            command.TopicName = Topic(command.Topic)?.Name ?? command.Topic;
        }
    }

    /// <summary>
    /// Returns at once with the ticket under which Result will report.
    /// </summary>
    public int Send(string name, IReadOnlyList<string> args)
    {
        var ticket = nextTicket++;
        if (session.Phase != SessionPhase.Playing)
        {
            // Not queued: an answer can only come for what reached the server, and a queued command that never
            // did would be matched with the next one's answer.
            lostAtSend.Add(ticket);
            return ticket;
        }
        // Queued before Run, so that an answer arriving during the call finds its entry.
        pending.Add(new Pending(ticket, session.Now));
        session.Run(name, args);
        return ticket;
    }

    /// <remarks>
    /// Runs in every frame: the lists are copied only when a command ran late or an answer's wait ran out, since a copy and
    /// a lambda over the time were garbage of every frame.
    /// </remarks>
    public void Tick()
    {
        var now = session.Now;
        ReportLostAtSend();
        if (AnyLate(now))
        {
            ReportLate(now);
        }

        if (AnyAskOver(now))
        {
            DropAsksOver(now);
        }
    }

    private bool AnyLate(float now)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            // Entries already reported are skipped; otherwise one unanswered command would make
            // Tick copy the list in every frame.
            if (!pending[i].Late && now - pending[i].SentAt >= TimeoutSeconds)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Marks late commands but keeps them in pending. If tickets 4 and 5 are waiting and 4 times
    /// out, the next answer still goes to 4 and not to 5.
    /// </summary>
    private void ReportLate(float now)
    {
        // Works on a copy because a Result handler may send another command and so change pending.
        foreach (var sent in pending.ToList())
        {
            if (!sent.Late && now - sent.SentAt >= TimeoutSeconds)
            {
                sent.Late = true;
                Result?.Invoke(sent.Ticket, new AdminResult { Kind = AdminResultKind.Timeout });
            }
        }
    }

    private bool AnyAskOver(float now)
    {
        foreach (var (_, ask) in asks)
        {
            if (now - ask.SentAt > AskSeconds)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Drops requests without running their callback, so the caller gets no list for them. An
    /// answer that comes later is ignored by OnCompleted.
    /// </summary>
    private void DropAsksOver(float now)
    {
        foreach (var seq in asks.Where(a => now - a.Value.SentAt > AskSeconds).Select(a => a.Key).ToList())
        {
            asks.Remove(seq);
        }
    }

    /// <summary>
    /// Any phase other than Playing ends the wait for all sent commands, since their answers can no
    /// longer be matched. The command model is reset only on logout and otherwise stays as it is
    /// until the next welcome.
    /// </summary>
    public void OnPhase()
    {
        var phase = session.Phase;
        if (phase == SessionPhase.Playing)
        {
            return;
        }
        ReportLostAtSend();
        var lost = pending.ToList();
        // Emptied before the handlers run, so they see no command that is still waiting.
        pending.Clear();
        asks.Clear();
        foreach (var sent in lost)
        {
            Result?.Invoke(sent.Ticket, new AdminResult { Kind = AdminResultKind.ConnectionLost });
        }
        if (phase != SessionPhase.LoggedOut)
        {
            return;
        }
        roleToken = string.Empty;
        Schema = false;
        Available = false;
        Role = AdminRole.None;
        commands.Clear();
        topics.Clear();
        history.Use(string.Empty);
        LoggedOut?.Invoke();
    }

    public void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case ServerMessage.PayloadOneofCase.AdminCompleteResult:
                OnCompleted(message.AdminCompleteResult);
                break;
            case ServerMessage.PayloadOneofCase.AdminCommandResult:
                OnAnswer(message.AdminCommandResult);
                break;
        }
    }

    /// <summary>
    /// Uses the table the server sent, or else looks for one in the message text.
    /// </summary>
    private void OnAnswer(AdminCommandResult answer)
    {
        var result = new AdminResult { Ok = answer.Ok, Text = answer.Message ?? string.Empty, Code = answer.Code ?? string.Empty };
        if (answer.Table is { } wire)
        {
            result.Table = new AdminTable
            {
                Caption = wire.Caption ?? string.Empty,
                Footer = wire.Footer ?? string.Empty,
                Columns = wire.Columns.Select(c => I18n.Has("adminColumn." + c) ? I18n.T("adminColumn." + c) : c).ToList(),
                Rows = wire.Rows.Select(r => r.Cells.ToList()).ToList(),
            };
        }
        else
        {
            result.Table = AdminRules.DetectTable(result.Text);
        }
        var ticket = 0;
        if (pending.Count > 0)
        {
            // The oldest entry is taken even if it was already reported as timed out.
            ticket = pending[0].Ticket;
            pending.RemoveAt(0);
        }
        Result?.Invoke(ticket, result);
    }

    private void ReportLostAtSend()
    {
        var lost = lostAtSend.ToList();
        // Cleared before reporting, so a command that a handler sends and that is refused again
        // waits for the next call instead of changing this loop.
        lostAtSend.Clear();
        foreach (var ticket in lost)
        {
            Result?.Invoke(ticket, new AdminResult { Kind = AdminResultKind.ConnectionLost });
        }
    }

    private void SortCommands()
    {
        var position = new Dictionary<AdminCommandDef, int>();
        for (var i = 0; i < commands.Count; i++)
        {
            position[commands[i]] = i;
        }
        var sorted = commands
            .OrderBy(c => Topic(c.Topic)?.Order ?? int.MaxValue)
            .ThenBy(c => c.Order)
            .ThenBy(c => position[c])
            .ToList();
        commands.Clear();
        commands.AddRange(sorted);
    }

    /// <summary>One sent command without an answer.</summary>
    private sealed class Pending(int ticket, float sentAt)
    {
        public int Ticket { get; } = ticket;

        public float SentAt { get; } = sentAt;

        /// <summary>
        /// Set once by ReportLate so that the timeout is reported a single time; OnAnswer does not
        /// look at it.
        /// </summary>
        public bool Late { get; set; }
    }

    /// <summary>One completion request that awaits its answer.</summary>
    private sealed record Ask(AdminCommandDef Def, AdminArg? Arg, string Prefix, bool Flags, float SentAt, Action<List<AdminSuggestion>> Done);
}
