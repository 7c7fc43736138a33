/*
 * Describes, completes and runs the commands that staff type. The commands table drives all three:
 * Describe puts the entries a role may use into the welcome, Run checks the role, turns the words
 * into named values through Parse and calls the entry's handler, and Complete suggests words for
 * the argument being typed. An argument name with a leading dash is a flag, a rule that the table,
 * Parse and Candidates share. Handlers read values by those names, dash included, and return the
 * answer that Run sends. The windows table holds the counters that limit completion requests.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Halvorn.StandIn.World;
using Tarnell.V1;
using Case = Tarnell.V1.ClientMessage.PayloadOneofCase;
using T = Tarnell.V1.AdminArgType;

namespace Halvorn.StandIn.Features;

/// <summary>
/// The staff console's commands: described in the welcome by typed arguments to administrators and moderators, by
/// usage strings to staff of the older kind, refused to everyone without the role, and some of them staging the game.
/// </summary>
internal static class StaffConsole
{
    private const int CompletionsPerSecond = 8;
    /// <summary>
    /// The role names are compared with the account's StaffRole and with a command's Role, and the
    /// latter goes to the client as MinRole.
    /// </summary>
    private const string Admin = "admin";
    private const string Moderator = "moderator";

    /// <summary>
    /// Holds its pilots weakly, so a counter does not keep a pilot in memory and goes away with it.
    /// </summary>
    private static readonly ConditionalWeakTable<Pilot, Window> windows = [];

    /// <summary>
    /// Translates the word staff type into the event id the game starts. The keys also become
    /// choices of the event command, so this field must stay above the commands table: static
    /// fields are initialised in the order they are written.
    /// </summary>
    private static readonly Dictionary<string, string> eventKinds = new(StringComparer.Ordinal)
    {
        ["hunt"] = "raider_hunt", ["meteor"] = "meteor_shower", ["convoy"] = "freighter_convoy", ["defense"] = "haven_defense",
    };

    /// <summary>
    /// Positional arguments are filled in the order listed here, and handlers look values up by
    /// these exact names, so renaming an argument means changing its handler too. Whether an
    /// argument is required and what its default is are told to the client; Parse applies neither,
    /// and the handlers bring their own fallbacks, such as the 30 minutes in Mute.
    /// </summary>
    private static readonly Command[] commands =
    [
        new("players", "players", Moderator, "", "List the pilots online.", [], Players),
        new("unmute", "players", Moderator, "<player>", "Let a muted pilot speak again.", [Arg("player", T.PlayerOnline)], Unmute),
        new("mute", "players", Moderator, "<player> <minutes> [reason...]", "Silence a pilot in chat.",
            [Arg("player", T.PlayerOnline), Arg("minutes", T.Duration, unit: "min", defaultValue: "30"), Arg("reason", T.Text, required: false, variadic: true)], Mute),
        new("teleport", "world", Admin, "<player> <sector> [x] [y]", "Move a pilot to a sector.",
            [Arg("player", T.PlayerOnline), Arg("sector", T.SectorId), Arg("-x", T.Number, required: false), Arg("-y", T.Number, required: false)], Teleport),
        new("give", "economy", Admin, "<player> <amount> [note...]", "Give a pilot credits.",
            [Arg("player", T.Character), Arg("amount", T.Number, unit: "cr"), Arg("-note", T.Text, required: false)], Give),
        new("event", "world", Admin, "<hunt|meteor|convoy|defense|end|abort> [minutes]", "Start a world event in your sector, or end the running one.",
            [Arg("kind", T.Enum, choices: [.. eventKinds.Keys, "end", "abort"]), Arg("-minutes", T.Duration, required: false, defaultValue: "0", unit: "min")], StartEvent),
        new("anomaly", "world", Admin, "<open|close|busy|full|free> [group]", "Open or close the anomaly, or make it refuse entries.",
            [Arg("state", T.Enum, choices: ["open", "close", "busy", "full", "free"]), Arg("-group", T.Number, required: false, defaultValue: "1")], SetAnomaly),
        new("destroy", "world", Admin, "<player>", "Destroy a pilot's ship on the spot.", [Arg("player", T.PlayerOnline)], Destroy, Destructive: true),
        new("endseason", "world", Admin, "", "End the running season now, so that every pilot sees its recap.", [], EndSeason, Destructive: true),
        new("shout", "world", Moderator, "<message...>", "Announce to the whole sector.",
            [Arg("message", T.Text, variadic: true), Arg("-urgent", T.Bool, required: false, defaultValue: "off")], Shout),
        new("roster", "players", Admin, "[count]", "A long table of made-up pilots, for trying the table.", [Arg("count", T.Number, required: false, defaultValue: "200")], Roster),
        new("password", "accounts", Admin, "<account> <password>", "Set an account's password; answers a one-off recovery code.",
            [Arg("account", T.Account), Arg("password", T.Secret)], Password, Destructive: true),
        new("redeem", "accounts", Admin, "<code>", "Redeem a one-off recovery code.", [Arg("code", T.Code)], Redeem),
    ];

    public static void Register(FeatureSet features)
    {
        features.On(Case.AdminCommand, Run);
        features.On(Case.AdminComplete, Complete);
    }

    /// <summary>Adds the commands the pilot's role may run to the welcome.</summary>
    public static void Describe(Welcome welcome, Pilot pilot)
    {
        // Emptied before the role check, so a pilot without staff rights ends up with no commands,
        // and describing the same welcome twice does not double the lists.
        welcome.AdminCommands.Clear();
        welcome.AdminTopics.Clear();
        if (!pilot.Account.IsAdmin)
        {
            return;
        }
        // Staff without a named role get names, descriptions and usage strings; staff with one get
        // topics, typed arguments and examples instead of the usage string.
        var schema = pilot.Account.StaffRole.Length > 0;
        if (schema)
        {
            string[] topics = ["players", "world", "economy", "accounts"];
            // The order values come out as 10, 20, 30 and 40. A command's topic has to be one of
            // these ids to fall under a described topic.
            for (var i = 0; i < topics.Length; i++)
            {
                welcome.AdminTopics.Add(new AdminTopicInfo
                {
                    Id = topics[i], Order = (i + 1) * 10, NameKey = "adminTopic." + topics[i], DescriptionKey = "adminTopicDesc." + topics[i],
                });
            }
        }
        // Run applies the same test, so a pilot is shown the commands that Run would accept from
        // them.
        foreach (var command in commands.Where(c => Allowed(pilot, c)))
        {
            var info = new AdminCommandInfo { Name = command.Name, Description = command.Description, Params = command.Usage };
            if (schema)
            {
                // The usage strings are written for staff of the older kind, who have no flags; typed arguments
                // speak for themselves.
                info.Params = string.Empty;
                info.Topic = command.Topic;
                info.MinRole = command.Role;
                info.Destructive = command.Destructive;
                info.DescriptionKey = "adminCommand." + command.Name;
                // Cloned because the table's argument objects are shared by the whole process; put
                // into a welcome directly, a change to one message would show in the others.
                info.Args.AddRange(command.Args.Select(a => a.Clone()));
                info.Examples.AddRange(Example(command));
            }
            welcome.AdminCommands.Add(info);
        }
    }

    /// <summary>
    /// Staff without a named role count as administrators here. Any other role, known or not, gets
    /// just the commands marked for moderators, and without IsAdmin no role helps.
    /// </summary>
    private static bool Allowed(Pilot pilot, Command command) =>
        pilot.Account.IsAdmin && (pilot.Account.StaffRole is "" or Admin || command.Role == Moderator);

    private static void Run(Game game, Pilot pilot, ClientMessage message)
    {
        var request = message.AdminCommand;
        var command = commands.FirstOrDefault(c => c.Name == request.Command);
        AdminCommandResult answer;
        // A pilot without staff rights hears forbidden for an unknown name too, so the answer does
        // not tell which commands exist. Staff get unknown_command in that case.
        if (!pilot.Account.IsAdmin || (command is not null && !Allowed(pilot, command)))
        {
            answer = Fail("forbidden", "Your role may not run this command.");
        }
        else if (command is null)
        {
            answer = Fail("unknown_command", "There is no command " + request.Command + ".");
        }
        else
        {
            // The pilot handed over is the one giving the command; whoever it acts on is looked up
            // by the handler from the parsed values.
            answer = command.Run(game, pilot, Parse(command, [.. request.Args]));
        }
        pilot.Connection?.Send(new ServerMessage { AdminCommandResult = answer });
    }

    private static void Complete(Game game, Pilot pilot, ClientMessage message)
    {
        var request = message.AdminComplete;
        // The sequence number goes back with each answer, rate-limited ones included, so that the
        // client can match it to its request.
        var answer = new AdminCompleteResult { Seq = request.Seq };
        var window = windows.GetOrCreateValue(pilot);
        // The window is fixed, not sliding, and opens with a request. If one opened at 5.0, a
        // request at 5.9 still counts in it and one at 6.0 opens the next.
        if (game.Now - window.Start >= 1)
        {
            window.Start = game.Now;
            window.Count = 0;
        }
        // Refused requests are counted as well. The eighth in a window is still answered with
        // suggestions and the ninth is refused.
        if (++window.Count > CompletionsPerSecond)
        {
            answer.Code = "rate_limited";
        }
        else if (commands.FirstOrDefault(c => c.Name == request.Command) is { } command && Allowed(pilot, command))
        {
            // A command that is unknown or not allowed does not get this far and yields an empty
            // list without a code. Case is ignored when matching the prefix, and at most 20
            // suggestions go out.
            answer.Suggestions.AddRange(Candidates(game, command, [.. request.Args], request.Prefix)
                .Where(s => s.Value.StartsWith(request.Prefix, StringComparison.OrdinalIgnoreCase))
                .Take(20));
        }
        pilot.Connection?.Send(new ServerMessage { AdminCompleteResult = answer });
    }

    private static IEnumerable<AdminSuggestion> Candidates(Game game, Command command, List<string> before, string prefix)
    {
        // A word begun with a dash is completed as a flag name, whatever argument would be due at
        // that point.
        if (prefix.StartsWith('-'))
        {
            return command.Args.Where(a => a.Name.StartsWith('-')).Select(a => new AdminSuggestion { Value = a.Name, Label = a.Name + " · " + a.Type });
        }
        // If the last finished word is a flag, its value is what is being typed, and that goes
        // before the next positional argument.
        var flag = before.Count > 0 ? command.Args.FirstOrDefault(a => a.Name == before[^1] && a.Name.StartsWith('-')) : null;
        var positional = command.Args.Where(a => !a.Name.StartsWith('-')).ToList();
        // The words without a dash give the position, capped at the last positional argument so
        // that a variadic one keeps being completed. In mute, two such words lead to index 2, the
        // reason, and five lead to min(5, 2) = 2 again. A command without positional arguments
        // gets index -1, for which ElementAtOrDefault returns null.
        var arg = flag ?? positional.ElementAtOrDefault(Math.Min(before.Count(w => !w.StartsWith('-')), positional.Count - 1));
        if (arg is null)
        {
            return [];
        }
        // Fixed choices come before the type, which is how an Enum argument gets its suggestions;
        // the switch below has no case for it.
        if (arg.Choices.Count > 0)
        {
            return arg.Choices.Select(c => new AdminSuggestion { Value = c });
        }
        // Character arguments suggest online pilots, although Give also accepts the name of one
        // who is offline. Types without a case, such as Text, Number and Secret, suggest nothing.
        return arg.Type switch
        {
            T.PlayerOnline or T.Character => game.Pilots.Where(p => p.Online)
                .Select(p => new AdminSuggestion { Value = p.Name, Label = p.Name + " · Lv " + p.State.Level.ToString(CultureInfo.InvariantCulture) }),
            T.Account => game.Pilots.Select(p => new AdminSuggestion { Value = p.Account.Username }),
            T.SectorId => game.Sectors.Select(s => new AdminSuggestion { Value = s.Id }),
            T.Bool => [new AdminSuggestion { Value = "on" }, new AdminSuggestion { Value = "off" }],
            _ => [],
        };
    }

    /// <summary>The values by argument name: positional words in order, a flag's value after its name, the rest joined.</summary>
    private static Dictionary<string, string> Parse(Command command, List<string> words)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var positional = command.Args.Where(a => !a.Name.StartsWith('-')).ToList();
        // Index of the positional argument that is due. Flags do not move it, so they may stand
        // between positional words.
        var next = 0;
        for (var i = 0; i < words.Count; i++)
        {
            // The word must equal one of this command's flag names, so a negative number such as
            // -50 is still read as an ordinary word.
            if (command.Args.FirstOrDefault(a => a.Name == words[i] && a.Name.StartsWith('-')) is { } flag)
            {
                // The word after a flag becomes its value unseen, and the increment keeps the loop
                // from reading it again. A flag at the end of the line gets an empty value, which
                // Number turns into its fallback.
                values[flag.Name] = i + 1 < words.Count ? words[++i] : "";
            }
            else if (next < positional.Count)
            {
                var arg = positional[next];
                if (arg.Variadic)
                {
                    // Takes the words up to the next flag, so flags may follow free text: shout
                    // fire in bay -urgent on gives the message "fire in bay" and leaves -urgent to
                    // the loop.
                    var rest = words.Skip(i).TakeWhile(w => !command.Args.Any(a => a.Name == w && a.Name.StartsWith('-'))).ToList();
                    values[arg.Name] = string.Join(' ', rest);
                    // One less than the words taken, because the loop adds the last step: three
                    // words from index 0 set i to 2, and the loop goes on at 3. At least one word
                    // was taken, since words[i] has just failed the flag test.
                    i += rest.Count - 1;
                }
                else
                {
                    values[arg.Name] = words[i];
                }
                next++;
            }
            else if (command.Args.FirstOrDefault(a => a.Name.StartsWith('-') && !values.ContainsKey(a.Name)) is { } unnamed)
            {
                // A usage string has no flags: its optional words come in order.
                values[unnamed.Name] = words[i];
            }
        }
        return values;
    }

    private static AdminCommandResult Players(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        var table = new AdminTable { Caption = game.Pilots.Count(p => p.Online).ToString(CultureInfo.InvariantCulture) + " online" };
        table.Columns.AddRange(["name", "level", "sector", "money"]);
        foreach (var p in game.Pilots.Where(p => p.Online).OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            table.Rows.Add(Row(p.Name, p.State.Level.ToString(CultureInfo.InvariantCulture), p.SectorId, p.State.Money.ToString(CultureInfo.InvariantCulture)));
        }
        return new AdminCommandResult { Ok = true, Table = table, Code = "listed", Message = "listed: " + table.Rows.Count + " pilots" };
    }

    private static AdminCommandResult Roster(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        // A count of 0 or less gives one row, and anything above 1000 gives 1000.
        var count = Math.Clamp(Number(values, "count", 200), 1, 1000);
        string[] names = ["Ash", "Brin", "Cato", "Dara", "Eon", "Fenn", "Gale", "Hale", "Iva", "Juno"];
        var lines = new List<string> { "name  level  kills  sector" };
        for (var i = 0; i < count; i++)
        {
            // The values follow from the row index alone, so the same count gives the same text.
            // Index 12 reads Cato-13, level 1 + 84 % 40 = 5, kills 156 % 97 = 59, and sector haven
            // because 12 divides by 3.
            lines.Add($"{names[i % names.Length]}-{i + 1}  {1 + (i * 7 % 40)}  {i * 13 % 97}  {(i % 3 == 0 ? "haven" : "rim")}");
        }
        lines.Add("listed: " + count + " pilots");
        // The table is left for the client to find in the text.
        return new AdminCommandResult { Ok = true, Message = string.Join('\n', lines) };
    }

    private static AdminCommandResult Unmute(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        var name = values.GetValueOrDefault("player", "");
        // Works on the bare name without asking who is online, unlike Mute, so a pilot who has
        // left can be unmuted too.
        return game.Unmute(name)
            ? Done("unmuted", name + " may speak again.")
            : Fail("not_muted", name + " is not muted.");
    }

    private static AdminCommandResult Mute(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        if (Target(game, values) is not { } target)
        {
            return Fail("no_target", "Nobody by that name is online.");
        }
        var minutes = Number(values, "minutes", 30);
        // The mute is handed over as the moment it ends, so 1.5 minutes becomes 90000 milliseconds
        // from now.
        game.Mute(target.Name, game.Clock.NowUnixMs + (long)(minutes * 60_000), values.GetValueOrDefault("reason", ""));
        return Done("muted", target.Name + " is muted for " + minutes + " minutes.");
    }

    private static AdminCommandResult Teleport(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        if (Target(game, values) is not { } target)
        {
            return Fail("no_target", "Nobody by that name is online.");
        }
        if (game.FindSector(values.GetValueOrDefault("sector", "")) is not { } sector)
        {
            return Fail("no_sector", "There is no such sector.");
        }
        // A coordinate that is missing or unreadable falls back to the middle of the sector on
        // that axis; in a sector 4000 wide, x becomes 2000.
        game.Transfer(target, sector, Number(values, "-x", sector.Width / 2), Number(values, "-y", sector.Height / 2));
        return Done("teleported", target.Name + " is now in " + sector.Id + ".");
    }

    private static AdminCommandResult Give(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        // Searches all the pilots the game holds, not just those online as Target does, so credits
        // can go to someone who is offline.
        var target = game.Pilots.FirstOrDefault(p => p.Name == values.GetValueOrDefault("player"));
        var amount = Number(values, "amount", 0);
        if (target is null)
        {
            return Fail("no_target", "Nobody by that name.");
        }
        // A missing or unreadable amount comes out of Number as 0 and is refused here.
        if (amount <= 0 || amount > 1e9)
        {
            return Fail("bad_amount", "The amount must lie between 1 and 1000000000.");
        }
        target.State.Money += (long)amount;
        // Marks the changed balance for sending, which the shop's Done would do for a purchase.
        target.StateDirty = true;
        return Done("given", target.Name + " received " + (long)amount + " credits.");
    }

    private static AdminCommandResult StartEvent(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        var kind = values.GetValueOrDefault("kind", "");
        // The event concerns the sector of the pilot giving the command, as no argument names
        // another.
        var sector = game.SectorOf(pilot);
        if (kind is "end" or "abort")
        {
            if (game.WorldEventIn(sector.Id) is null)
            {
                return Fail("no_event", "No event runs in " + sector.Id + ".");
            }
            // This flag is what sets end apart from abort: end closes the event as a success,
            // abort does not.
            game.EndWorldEvent(sector, success: kind == "end");
            return Done("event_ended", kind == "end" ? "The event is over; its reward is paid." : "The event is called off.");
        }
        // Both closing words were dealt with above, so they need no entry in the map; hunt, for
        // one, is looked up as raider_hunt.
        if (!eventKinds.TryGetValue(kind, out var eventId))
        {
            return Fail("bad_kind", "The kind is hunt, meteor, convoy or defense, or end or abort.");
        }
        game.StartWorldEvent(sector, eventId, Number(values, "-minutes", 0));
        return Done("event_started", "The " + kind + " has begun in " + sector.Id + ".");
    }

    private static AdminCommandResult SetAnomaly(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        var rules = game.Anomaly;
        // Set on each call, so leaving out -group puts the size back to 1. Fractions are cut and
        // the result is held between 1 and 8: 3.7 becomes 3, and 12 becomes 8.
        rules.GroupSize = Math.Clamp((int)Number(values, "-group", 1), 1, 8);
        switch (values.GetValueOrDefault("state", ""))
        {
            case "open": game.SetAnomalyWindow(open: true); break;
            case "close": game.SetAnomalyWindow(open: false); break;
            // Busy and Full are separate flags and can both be set; free clears the two together,
            // while open and close do not touch them here.
            case "busy": rules.Busy = true; break;
            case "full": rules.Full = true; break;
            case "free": rules.Busy = rules.Full = false; break;
            default: return Fail("bad_state", "The state is open, close, busy, full or free.");
        }
        // The key is present by now, because a missing state took the default case above and
        // returned. The words busy and full already fit the sentence and pass through unchanged.
        var told = values["state"] switch { "open" => "open", "close" => "closed", "free" => "free again", var state => state };
        return Done("anomaly_set", "The anomaly is " + told + "; it needs a group of " + rules.GroupSize + ".");
    }

    private static AdminCommandResult Destroy(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        if (Target(game, values) is not { } target || !target.Ship.Alive)
        {
            return Fail("no_target", "Nobody by that name is flying.");
        }
        // Cleared before the damage so that it does not stand in the way, and not set again here.
        target.Ship.Invulnerable = false;
        // Hull and shield are added up so that the hit covers both: 300 and 200 make 500.
        game.Damage(game.SectorOf(target), target.Ship, target.Ship.Hull + target.Ship.Shield, 0, "admin", target.Ship.X, target.Ship.Y);
        return Done("destroyed", target.Name + "'s ship is destroyed.");
    }

    private static AdminCommandResult EndSeason(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        game.EndSeason();
        return Done("season_ended", "The season is over; every pilot now sees its recap.");
    }

    private static AdminCommandResult Shout(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        var text = values.GetValueOrDefault("message", "");
        if (text.Length == 0)
        {
            return Fail("empty", "Say something.");
        }
        // Just the exact word on, which completion offers, adds the prefix; any other value leaves
        // the text as it is.
        return Done("shouted", (values.GetValueOrDefault("-urgent") == "on" ? "URGENT: " : "") + text);
    }

    private static AdminCommandResult Password(Game game, Pilot pilot, Dictionary<string, string> values)
    {
        // Accounts are reached through the pilots the game holds, and the user name must match
        // exactly, case included.
        var account = game.Pilots.Select(p => p.Account).FirstOrDefault(a => a.Username == values.GetValueOrDefault("account"));
        var password = values.GetValueOrDefault("password", "");
        if (account is null)
        {
            return Fail("no_account", "There is no such account online.");
        }
        // Eight characters pass and seven do not. Both checks come before the change, so a refusal
        // leaves the old password in force.
        if (password.Length < 8)
        {
            return Fail("weak_password", "A password needs at least 8 characters.");
        }
        account.SetPassword(password);
        return Done("password_set", "Password changed. Recovery code: " + OneOffCode() + "\npassword_set: " + account.Username);
    }

    /// <summary>
    /// Eleven is the length that OneOffCode produces: five characters, a dash and five more.
    /// </summary>
    private static AdminCommandResult Redeem(Game game, Pilot pilot, Dictionary<string, string> values) =>
        values.GetValueOrDefault("code", "").Length == 11 ? Done("redeemed", "The code is spent.") : Fail("bad_code", "That is no code.");

    private static string OneOffCode()
    {
        // Holds 32 characters, leaving out I, O, 0 and 1, which are easily mistaken for one
        // another when read aloud or copied.
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        // GetInt32 excludes its upper bound, so the index runs from 0 to 31, each equally likely,
        // drawn from the cryptographic generator.
        var chars = Enumerable.Range(0, 10).Select(_ => alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)]).ToArray();
        return new string(chars, 0, 5) + "-" + new string(chars, 5, 5);
    }

    /// <summary>
    /// The name must match exactly, case included, and the pilot must be online. Mute, Teleport and
    /// Destroy share this and answer no_target when it returns null.
    /// </summary>
    private static Pilot? Target(Game game, Dictionary<string, string> values) =>
        game.Pilots.FirstOrDefault(p => p.Online && p.Name == values.GetValueOrDefault("player"));

    /// <summary>
    /// The name is the key as Parse stored it, with the dash for a flag. Missing, empty or
    /// unreadable text gives the fallback, and the invariant culture makes 1.5 mean the same on any
    /// server.
    /// </summary>
    private static double Number(Dictionary<string, string> values, string name, double fallback) =>
        double.TryParse(values.GetValueOrDefault(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : fallback;

    private static AdminCommandResult Done(string code, string text) => new() { Ok = true, Code = code, Message = text };

    /// <summary>
    /// Failures carry the code at the head of the text as well, as in "no_target: Nobody by that
    /// name.", while Done leaves the text alone.
    /// </summary>
    private static AdminCommandResult Fail(string code, string text) => new() { Ok = false, Code = code, Message = code + ": " + text };

    /// <summary>
    /// The cells have to come in the order of the table's columns, as nothing here compares the
    /// two.
    /// </summary>
    private static AdminTableRow Row(params string[] cells)
    {
        var row = new AdminTableRow();
        row.Cells.AddRange(cells);
        return row;
    }

    private static IEnumerable<string> Example(Command command) => command.Name switch
    {
        "give" => ["give Rook 5000 -note welcome"],
        "teleport" => ["teleport Rook haven -x 1200 -y 900"],
        "mute" => ["mute Rook 15 spamming the channel"],
        _ => [],
    };

    private static AdminArgInfo Arg(string name, T type, bool required = true, bool variadic = false, string defaultValue = "",
        string unit = "", string[]? choices = null)
    {
        // The dash stays in the name, where it marks a flag, but is cut from the hint key, so
        // -minutes and minutes share adminHint.minutes.
        var arg = new AdminArgInfo { Name = name, Type = type, Required = required, Variadic = variadic, DefaultValue = defaultValue, Unit = unit, HintKey = "adminHint." + name.TrimStart('-') };
        arg.Choices.AddRange(choices ?? []);
        return arg;
    }

    /// <summary>One command: what the welcome says of it and what it does.</summary>
    private sealed record Command(string Name, string Topic, string Role, string Usage, string Description, AdminArgInfo[] Args,
        Func<Game, Pilot, Dictionary<string, string>, AdminCommandResult> Run, bool Destructive = false);

    /// <summary>The completion requests of one pilot in the current second.</summary>
    private sealed class Window
    {
        /// <summary>
        /// Minus infinity makes the first request of a pilot look long overdue, so it opens a
        /// window whatever the game time is.
        /// </summary>
        public double Start { get; set; } = double.NegativeInfinity;

        /// <summary>
        /// Goes back to 0 when a window opens, and goes on rising past the limit while requests are
        /// being refused.
        /// </summary>
        public int Count { get; set; }
    }
}
