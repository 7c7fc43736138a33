using System.Text.Json;
using Google.Protobuf;
using Tarnell.V1;

namespace Halvorn.StandIn.Content;

/// <summary>
/// The progression content of the stand-in: the quests, talents, achievements and daily ladder that join the catalogue,
/// the running season with the recap of the last one, and what the generated leaderboards are made of.
/// </summary>
public sealed record Progression(SeasonPlan Season, BoardPlan Boards, IReadOnlyDictionary<string, ProgressSeed> Seeds)
{
    public const string FileName = "progression.json";

    private static readonly JsonParser parser = new(JsonParser.Settings.Default.WithIgnoreUnknownFields(false));

    /// <summary>Reads the file, adding its catalogue part to the catalogue; an absent file adds nothing.</summary>
    public static Progression Load(string directory, Catalogue catalogue)
    {
        var path = Path.Combine(directory, FileName);
        if (!File.Exists(path))
        {
            return new Progression(SeasonPlan.None, BoardPlan.None, new Dictionary<string, ProgressSeed>());
        }
        using var file = JsonDocument.Parse(File.ReadAllText(path));
        var root = file.RootElement;
        catalogue.MergeFrom(parser.Parse<Catalogue>(root.GetProperty("catalogue").GetRawText()));

        var season = root.GetProperty("season");
        var running = new SeasonStatus
        {
            Active = true,
            SeasonId = season.GetProperty("season_id").GetString() ?? "",
            NameKey = season.GetProperty("name_key").GetString() ?? "",
        };
        foreach (var band in season.GetProperty("placement_rewards").EnumerateArray())
        {
            running.PlacementRewards.Add(parser.Parse<SeasonPlacementReward>(band.GetRawText()));
        }
        var recap = season.GetProperty("recap");
        running.RecapPresent = true;
        running.RecapSeasonId = recap.GetProperty("season_id").GetString() ?? "";
        running.RecapNameKey = recap.GetProperty("name_key").GetString() ?? "";
        running.RecapOwnRank = recap.GetProperty("own_rank").GetInt32();
        running.RecapOwnPoints = recap.GetProperty("own_points").GetInt64();
        running.RecapMoney = recap.GetProperty("money").GetInt64();
        running.RecapPremium = recap.GetProperty("premium").GetInt64();
        running.RecapTitleId = recap.GetProperty("title_id").GetString() ?? "";
        var plan = new SeasonPlan(running, TimeSpan.FromDays(season.GetProperty("length_days").GetInt32()),
            TimeSpan.FromDays(season.GetProperty("elapsed_days").GetInt32()));

        var boards = root.GetProperty("boards");
        string[] Names(string name) => [.. boards.GetProperty(name).EnumerateArray().Select(n => n.GetString() ?? "")];
        var seeds = root.GetProperty("accounts").EnumerateObject().ToDictionary(a => a.Name, a => ReadSeed(a.Value), StringComparer.Ordinal);
        return new Progression(plan, new BoardPlan(boards.GetProperty("rows").GetInt32(), boards.GetProperty("seed").GetInt32(),
            Names("pilot_first"), Names("pilot_last"), Names("clan_first"), Names("clan_last")), seeds);
    }

    /// <summary>Lays an account's seeded progression over the state it starts with.</summary>
    public void SeedPlayer(string username, PlayerState player)
    {
        if (Seeds.TryGetValue(username, out var seed))
        {
            player.MergeFrom(seed.Player);
        }
    }

    private static ProgressSeed ReadSeed(JsonElement element)
    {
        int Number(string name) => element.TryGetProperty(name, out var value) ? value.GetInt32() : 0;
        var quests = element.TryGetProperty("completed_quests", out var list) ? list.EnumerateArray().Select(q => q.GetString() ?? "").ToList() : [];
        var player = element.TryGetProperty("player", out var state) ? parser.Parse<PlayerState>(state.GetRawText()) : new PlayerState();
        return new ProgressSeed(Number("login_streak"), Number("goal_streak"), Number("season_points"), quests, player);
    }
}

/// <summary>The running season as sent, less the player's own figures; how long it lasts and how much has passed at start-up.</summary>
public sealed record SeasonPlan(SeasonStatus Template, TimeSpan Length, TimeSpan ElapsedAtStart)
{
    public static readonly SeasonPlan None = new(new SeasonStatus(), TimeSpan.Zero, TimeSpan.Zero);
}

/// <summary>How many rival rows each board holds, the seed they are drawn from, and the name parts of pilots and clans.</summary>
public sealed record BoardPlan(int Rows, int Seed, IReadOnlyList<string> PilotFirst, IReadOnlyList<string> PilotLast,
    IReadOnlyList<string> ClanFirst, IReadOnlyList<string> ClanLast)
{
    public static readonly BoardPlan None = new(0, 0, [], [], [], []);
}

/// <summary>Where a seeded account stands when the server starts: its streaks, season points, finished quests and state.</summary>
public sealed record ProgressSeed(int LoginStreak, int GoalStreak, long SeasonPoints, IReadOnlyList<string> CompletedQuests, PlayerState Player);
