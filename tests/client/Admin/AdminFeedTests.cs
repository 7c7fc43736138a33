/*
 * Tests AdminFeed without drawing anything. Add puts a pending entry under a ticket, and Resolve
 * later finds it by that ticket and fills in the result; Sorted, Compare and Number handle table
 * cells as plain functions. The constructor sets up the static I18n because the feed takes some of
 * its lines from translated text.
 */
using Halvorn.Client.Admin;
using Halvorn.Client.App;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Tests.Admin;

/// <summary>The result feed's entries, result codes, and the sort of table cells.</summary>
public sealed class AdminFeedTests
{
    public AdminFeedTests()
    {
        var host = new HeadlessHost();
        I18n.Init(host.Resources, host.Preferences, "en");
        I18n.SetLocale("en");
    }

    [Fact]
    public void ResultsFindTheirEntriesAndStrayOnesGetTheirOwn()
    {
        var feed = new AdminFeed();
        var counts = 0;
        feed.CountChanged += () => counts++;
        for (var ticket = 1; ticket <= 61; ticket++)
        {
            feed.Add(ticket, "players", null);
        }
        // The feed holds 60 entries, so the 61st pushes out ticket 1, and CountChanged still fires
        // for that add.
        Assert.Equal((60, 61), (feed.Count, counts));
        feed.Resolve(61, new AdminResult { Kind = AdminResultKind.Timeout });
        // A result that comes after the timeout replaces it in the same entry and leaves the count
        // alone.
        feed.Resolve(61, new AdminResult { Ok = true, Text = "3 online" });
        Assert.Equal((60, 61), (feed.Count, counts));
        Assert.Equal("> players\n3 online", AdminFeed.TextOf(feed.Entries[0]));

        // Ticket 1 was pushed out, so its result gets a new entry at the front, and the count
        // stays at 60.
        feed.Resolve(1, new AdminResult { Ok = true, Text = "late" });
        Assert.Equal((60, I18n.T("ui.admin.unsolicited")), (feed.Count, feed.Entries[0].Line));
        feed.Clear();
        Assert.Equal("", feed.AllText());
        feed.Add(5, "a", null);
        feed.AddLocal("help", new AdminResult { Ok = true, Text = "usage" });
        // Entries are kept newest first, but the text runs oldest first. An entry still without a
        // result gives just its command line.
        Assert.Equal("> a\n\n> help\nusage", feed.AllText());
    }

    /// <summary>
    /// A success is read at its last line that is not blank, a failure at its first, so "no_target"
    /// on the second line of a failure is not found.
    /// </summary>
    [Theory]
    [InlineData(true, "Reloaded.\nreload_applied: 3 files\n\n", "reload_applied")]
    [InlineData(false, "no_target: nobody by that name", "no_target")]
    [InlineData(false, "Failed.\nno_target: nobody", null)]
    [InlineData(true, "x: one letter", null)]
    [InlineData(true, "", null)]
    public void ResultCodesStandAtTheEndOfSuccessesAndTheStartOfFailures(bool ok, string text, string? code) =>
        Assert.Equal(code, AdminRules.TextCode(new AdminResult { Ok = ok, Text = text }));

    [Fact]
    public void CodesAreListedOnceAndOnlyInUpperCase() =>
        Assert.Equal(["AB3DE-7KQ2Z"], AdminFeed.Codes("Code AB3DE-7KQ2Z, again AB3DE-7KQ2Z, not ab3de-7kq2z."));

    /// <summary>
    /// Reading stops at a character that cannot belong to a number, so "1,500" gives 1. The part
    /// read must parse as a whole, which "1.2.3" does not, and a failure leaves 0.
    /// </summary>
    [Theory]
    [InlineData("12 km", true, 12)]
    [InlineData("1,500", true, 1)]
    [InlineData("-3.5", true, -3.5)]
    [InlineData("-", false, 0)]
    [InlineData("1.2.3", false, 0)]
    [InlineData("x1", false, 0)]
    [InlineData("", false, 0)]
    public void CellsReadTheirLeadingNumber(string cell, bool numeric, double value)
    {
        Assert.Equal(numeric, AdminFeed.Number(cell, out var read));
        Assert.Equal(value, read);
    }

    /// <summary>
    /// Sorting needs a comparison that does not contradict itself. The 11 cells mix plain text,
    /// letters that differ in case, and equal numbers written differently, such as 9 and 9.0; pairs
    /// are checked for symmetry and ordered triples for transitivity.
    /// </summary>
    [Fact]
    public void CellComparisonIsATotalOrder()
    {
        string[] cells = ["10", "9", "x", "B", "b", "", "9.0", "-1", "1,000", "a10", "07"];
        foreach (var a in cells)
        {
            Assert.Equal(0, AdminFeed.Compare(a, a));
            foreach (var b in cells)
            {
                Assert.Equal(Math.Sign(AdminFeed.Compare(a, b)), -Math.Sign(AdminFeed.Compare(b, a)));
                foreach (var c in cells.Where(c => AdminFeed.Compare(a, b) <= 0 && AdminFeed.Compare(b, c) <= 0))
                {
                    Assert.True(AdminFeed.Compare(a, c) <= 0, $"{a} ≤ {b} ≤ {c}");
                }
            }
        }
    }

    [Fact]
    public void SortingKeepsArrivalOrderForEqualCellsBothWays()
    {
        var table = new AdminTable
        {
            Columns = ["n", "who"],
            Rows = [["10", "first"], ["x", "second"], ["9", "third"], ["X", "fourth"]],
        };
        var entry = new AdminFeed.Entry();
        AdminFeed.ClickHeader(entry, 0);
        // Numbers come before text, and x equals X, so those two keep their arrival order.
        Assert.Equal(["third", "first", "second", "fourth"], AdminFeed.Sorted(table, entry.SortColumn, entry.Descending).Select(r => r[1]));
        AdminFeed.ClickHeader(entry, 0);
        // Reversing the ascending list would put fourth before second; equal cells must not swap.
        Assert.Equal(["second", "fourth", "first", "third"], AdminFeed.Sorted(table, entry.SortColumn, entry.Descending).Select(r => r[1]));
        Assert.Equal(["first", "second", "third", "fourth"], table.Rows.Select(r => r[1]));
        Assert.False(AdminFeed.NumericColumn(table, 0));
        // Widths are held between 64 and 380: the short column gets the lower bound, sixty letters
        // the upper.
        Assert.Equal((64, 380), (AdminFeed.ColumnWidth(new AdminTable { Columns = ["ab"], Rows = [["1"]] }, 0),
            AdminFeed.ColumnWidth(new AdminTable { Columns = ["ab"], Rows = [[new string('w', 60)]] }, 0)));
    }

    [Fact]
    public void ATypedSecretNeverReachesTheFeed()
    {
        var reset = new AdminCommandDef { Name = "reset", Args = [new() { Name = "account" }, new() { Name = "secret", Type = AdminArgType.Secret }] };
        string[] values = ["warden", "hunter2-Zq"];
        var feed = new AdminFeed();
        // Line masks the secret, so the feed is handed the stars and not the value.
        var entry = feed.Add(1, AdminRules.Line(reset, values), null);
        feed.Resolve(1, new AdminResult { Ok = true, Text = "password_set: warden" });
        Assert.Equal("> reset warden ******\npassword_set: warden", feed.AllText());
        Assert.DoesNotContain("hunter2", AdminRules.CliLine(reset, values, out _, out _), StringComparison.Ordinal);
        Assert.Equal("reset warden ******", entry.Line);
    }
}
