/*
 * Checks the geometry and the wording behind the talent tree and the quest's place line, by
 * computed values instead of pictures. Node builds talents for a TalentTreeView, Positions reads
 * back where the tree put them as percentages, and Describe turns a drawn path into text that a
 * test can compare. The last tests call QuestRules directly and need no tree.
 */
using System.Numerics;
using Halvorn.Client.Progress;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Progress;

/// <summary>Where the tree puts its nodes, how it draws a requirement, and the quest's "where" place.</summary>
public sealed class TalentTreeTests
{
    /// <summary>
    /// The id doubles as the name key because Positions finds nodes by their label text. The state
    /// is always Open, as it plays no part in the placing.
    /// </summary>
    private static TalentNode Node(string id, string branch, int tier, int rank = 0, int max = 3, params string[] requires)
    {
        var info = new TalentInfo { Id = id, NameKey = id, Branch = branch, Tier = tier, MaxRank = max, CostPerRank = 1 };
        info.Requires.AddRange(requires);
        return new TalentNode(info, rank, TalentNodeState.Open);
    }

    /// <summary>
    /// Names serve as keys, so they have to be unique within a tree; a repeated one makes
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, (float X, float Y)> Positions(TalentTreeView tree) =>
        tree.Query<Element>("tl-node").ToDictionary(
            n => n.Query<Label>("tl-node__name").Single().Text,
            n => (Percent(n.Style.Left), Percent(n.Style.Top)));

    /// <summary>
    /// Rounded to two places, so that a sixth of the field, 16.666…, compares equal to 16.67.
    /// </summary>
    private static float Percent(Length? length) => MathF.Round(length!.Value.Value * 100) / 100;

    [Fact]
    public void Tiers_run_in_order_branches_as_first_seen_and_a_crowded_cell_widens_its_lane()
    {
        using var game = new OfflineGame();
        var tree = new TalentTreeView(
        [
            Node("c", "offence", 3), Node("a1", "offence", 1), Node("a2", "offence", 1), Node("a3", "offence", 1),
            Node("b", "defence", 2),
        ], "", _ => { }, single: false);

        var at = Positions(tree);
        // Lane weights 3 and 1: the offence lane holds three quarters of the field.
        Assert.Equal((16.67f, 12.5f), at["a1"]);
        Assert.Equal((16.67f, 37.5f), at["a2"]);
        Assert.Equal((16.67f, 62.5f), at["a3"]);
        // Tiers run across, so tier 3 of 3 has its centre at 2.5 / 3 = 83.33. Alone in its cell,
        // the node sits in the middle of the offence lane, half of 75.
        Assert.Equal((83.33f, 37.5f), at["c"]);
        // Tier 2 lies at 1.5 / 3 = 50, and the defence lane from 75 to 100 has its middle at 87.5.
        Assert.Equal((50f, 87.5f), at["b"]);
        Assert.Equal(["Tier 1", "Tier 2", "Tier 3"], tree.Query<Label>("tl-tiers__label").Select(l => l.Text));
    }

    [Fact]
    public void Pips_give_way_to_a_rank_text_when_they_would_not_fit_or_not_tell_the_truth()
    {
        using var game = new OfflineGame();
        Assert.Equal(2, TalentTreeView.Pips(2, 3).Query<Element>("tl-pip--on").Count);
        // Nine pips are too many, a maximum of 0 has none to draw, and rank 4 of 3 could not be
        // shown truthfully.
        foreach (var (rank, max) in new[] { (1, 9), (0, 0), (4, 3) })
        {
            Assert.Equal($"{rank} / {max}", TalentTreeView.Pips(rank, max).Q<Label>("tl-pips__text")!.Text);
        }
    }

    /// <summary>
    /// Places are fractions of a 1000 × 1000 field. The disc's centre lies 14 above its place and
    /// its radius is 53, so (0.25, 0.5) becomes (250, 486) and the line starts at 250 + 53 = 303.
    /// The curve's two control points share the middle x, 500.
    /// </summary>
    public static TheoryData<Vector2, Vector2, string?> Lines => new()
    {
        // Neighbouring columns on one row: a straight line from rim to rim, r = 44 + 9.
        { new(0.25f, 0.5f), new(0.75f, 0.5f), "line 303,486 → 697,486" },
        // Different rows: an S-curve leaving and entering level.
        { new(0.25f, 0.25f), new(0.75f, 0.75f), "curve 303,236 → 697,736 via 500,236 500,736" },
        // One column: rim to rim along the join.
        { new(0.5f, 0.2f), new(0.5f, 0.8f), "line 500,239 → 500,733" },
        // A requirement standing to the right: always straight.
        { new(0.75f, 0.5f), new(0.25f, 0.5f), "line 697,486 → 303,486" },
        // Discs that touch draw nothing.
        { new(0.5f, 0.5f), new(0.55f, 0.5f), null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_requirement_is_drawn_from_rim_to_rim(Vector2 from, Vector2 to, string? expected)
    {
        var path = TalentTreeView.Path(from, to, 1000, 1000, 53, 14);
        Assert.Equal(expected, path is null ? null : Describe(path));
    }

    /// <summary>
    /// Whole numbers keep float noise out of the comparison.
    /// </summary>
    private static string Describe(LinePath path)
    {
        static string P(Vector2 v) => $"{MathF.Round(v.X)},{MathF.Round(v.Y)}";
        return path.Control is { } c
            ? $"curve {P(path.Start)} → {P(path.End)} via {P(c.First)} {P(c.Second)}"
            : $"line {P(path.Start)} → {P(path.End)}";
    }

    /// <summary>
    /// Coordinates appear only when both name and destination are missing; 4000.5 is rounded to the
    /// even 4000.
    /// </summary>
    [Theory]
    [InlineData("Harbour", null, "Harbour")]
    [InlineData("Gate", "Lumen Drift", "Gate → Lumen Drift")]
    [InlineData("", "Lumen Drift", "→ Lumen Drift")]
    [InlineData("", null, "C3  ·  4500 / 4000")]
    public void The_where_line_names_the_landmark_its_destination_or_its_square(string name, string? destination, string place) =>
        Assert.Equal(place, QuestRules.Place(name, destination, 4500.4, 4000.5));

    /// <summary>
    /// Only the square is clamped, the numbers stay as they are. Halves go to the even neighbour:
    /// 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(-10, -10, "A1  ·  -10 / -10")]
    [InlineData(60_000, 2000, "Z2  ·  60000 / 2000")]
    [InlineData(2.5, 3.5, "A1  ·  2 / 4")]
    public void Grid_squares_are_clamped_to_the_letters_and_rows_start_at_one(double x, double y, string text) =>
        Assert.Equal(text, QuestRules.Coords(x, y));
}
