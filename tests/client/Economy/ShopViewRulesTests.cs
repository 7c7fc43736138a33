/*
 * Small rules that the shop's views rely on are checked here one by one, mostly as tables of
 * inputs and results on static methods of ExchangeCard, ShopPage and Podium. Other tests build a
 * Podium, a CompareRow or a chip and read its elements and styles directly. Podium keeps its glow
 * image in static state and the language is shared too, so tests that touch these reset or restore
 * them.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Economy;

/// <summary>The rules behind the shop's views: the exchange's objections and quick amounts, the stepper, the stage and the figures.</summary>
public sealed class ShopViewRulesTests
{
    /// <summary>
    /// A limit of 0 means that there is no daily limit, so the default offer has nothing against an
    /// exchange.
    /// </summary>
    private static ExchangeOffer Offer(bool enabled = true, bool locked = false, long minimum = 1, long limit = 0, long used = 0) =>
        new() { Rate = 100, Enabled = enabled, Locked = locked, Minimum = minimum, DailyLimit = limit, UsedToday = used };

    /// <summary>
    /// The second and third columns are the amount and the gem balance. The order of checks matters
    /// where several apply: 600 is more than the balance of 500 and more than the 40 left today,
    /// and the balance is named. An amount of 0 brings no objection even below the minimum, as
    /// nothing has been typed yet, whereas 40 of 40 is just allowed.
    /// </summary>
    public static TheoryData<ExchangeOffer, long, long, string> Objections => new()
    {
        { Offer(enabled: false), 0, 50, "shopResult.exchange_disabled" },
        { Offer(locked: true), 10, 50, "shopResult.account_payment_dispute" },
        { Offer(), 10, 0, "ui.prices.exchange.noPremium" },
        { Offer(limit: 100, used: 100), 10, 500, "shopResult.exchange_daily_limit" },
        { Offer(minimum: 10), 0, 500, "" },
        { Offer(minimum: 10), 5, 500, "ui.prices.exchange.belowMinimum" },
        { Offer(limit: 100, used: 60), 600, 500, "shopResult.insufficient_premium" },
        { Offer(limit: 100, used: 60), 50, 500, "ui.prices.exchange.overLimit" },
        { Offer(limit: 100, used: 60), 40, 500, "" },
    };

    [Theory]
    [MemberData(nameof(Objections))]
    public void TheExchangeNamesTheFirstThingInTheWay(ExchangeOffer offer, long amount, long balance, string key)
    {
        using var game = new OfflineGame();
        var expected = key.Length == 0 ? "" : I18n.T(key, ("min", I18n.Number(offer.Minimum)), ("left", I18n.Number(offer.Remaining)));
        Assert.Equal(expected, ExchangeCard.Problem(offer, amount, balance));
    }

    /// <summary>
    /// The candidates are 1, 5, 10 and 50 times the minimum, kept only while strictly below the
    /// most. With 100 and 1000 the tenfold amount equals the most and drops out, leaving 100 and
    /// 500. A minimum of 0 is treated as 1.
    /// </summary>
    [Theory]
    [InlineData(100, 2500, new long[] { 100, 500, 1000 })]
    [InlineData(100, 1000, new long[] { 100, 500 })]
    [InlineData(1, 1000, new long[] { 1, 5, 10, 50 })]
    [InlineData(0, 60, new long[] { 1, 5, 10, 50 })]
    [InlineData(10, 60, new long[] { 10, 50 })]
    [InlineData(10, 0, new long[0])]
    public void QuickAmountsAreTheMultiplesOfTheMinimumBelowTheMost(long minimum, long most, long[] amounts) =>
        Assert.Equal(amounts, ExchangeCard.QuickAmounts(minimum, most));

    [Fact]
    public void OnlyDigitsSurviveTyping() => Assert.Equal("123", ExchangeCard.Digits("12a3 "));

    /// <summary>
    /// With a stack of 250 the multiples are those of 25, so 60 goes down to 50 or up to 75, and 1
    /// goes up to 25 rather than 26. Results stay between 1 and the stack, and a direction of 0
    /// jumps to the whole stack.
    /// </summary>
    [Theory]
    [InlineData(1, 250, 1, 25)]
    [InlineData(25, 250, 1, 50)]
    [InlineData(60, 250, -1, 50)]
    [InlineData(60, 250, 1, 75)]
    [InlineData(250, 250, -1, 225)]
    [InlineData(37, 250, -1, 25)]
    [InlineData(1, 250, -1, 1)]
    [InlineData(5, 5, 1, 5)]
    [InlineData(3, 250, 0, 250)]
    [InlineData(1, 1, 1, 1)]
    public void TheStepperMovesToTheNeighbouringMultipleWithinTheStack(long count, long max, int direction, long expected) =>
        Assert.Equal(expected, ShopPage.StepAmount(count, max, direction));

    /// <summary>
    /// The rows sit on both sides of the limits: 16 characters still get size 56 where 17 get 44,
    /// and on a compact stage 18 get 30 where 19 get 24. Spacing tightens only on the full stage.
    /// </summary>
    [Theory]
    [InlineData(10, false, 72, -3)]
    [InlineData(16, false, 56, -3)]
    [InlineData(17, false, 44, -1)]
    [InlineData(25, false, 34, -1)]
    [InlineData(18, true, 30, 0)]
    [InlineData(19, true, 24, 0)]
    public void ALongerTitleIsSetSmaller(int length, bool compact, float size, float spacing) =>
        Assert.Equal((size, spacing), Podium.TitleSize(length, compact));

    [Fact]
    public void AStageHoldsFourFiguresWithTheirLeaders()
    {
        var stage = new Podium(1f);
        // One figure more than the stage holds is added, so the fifth must be dropped without an
        // error and without a leader.
        for (var i = 0; i < 5; i++)
        {
            stage.AddFigure(i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, "caption");
        }

        Assert.Equal(4, stage.Figures);
        Assert.Equal(4, stage.Leaders.Count);
        // Each leader starts on a circle of radius 78 around the emblem, checked to two decimals
        // because the points are computed in floating point.
        Assert.All(stage.Leaders, l => Assert.Equal(78, Vector2Distance(l.From, Podium.EmblemCentre), 2));
        Assert.False(stage.Compact);
        // The scale alone decides: 0.62 is compact, while 0.999, only a rounding error below full
        // size, is not.
        Assert.True(new Podium(0.62f).Compact);
        Assert.False(new Podium(0.999f).Compact);
    }

    /// <summary>
    /// Compares references, so an equal image loaded a second time would not pass; the stage must
    /// show the one shared glow.
    /// </summary>
    private static bool Glowing(Podium stage) =>
        stage.Query<Halvorn.Engine.UI.Element>("d-podium__glow").Single().Style.BackgroundImage?.Image is { } glow && ReferenceEquals(glow, Podium.GlowImage);

    [Fact]
    public async Task TheStagesGlowIsReadOnAWorkerAheadAndTheFirstStageShowsItWithoutReadingItAgain()
    {
        // The glow may remain from another test, so it is forgotten first; otherwise there would
        // be nothing to read ahead.
        Podium.ForgetGlow();
        Podium.ReadGlowAhead();
        await Podium.GlowAhead!;
        // The counter is static and keeps counting across tests, so only its difference from this
        // value is meaningful.
        var inPlace = Podium.GlowsReadInPlace;

        Assert.True(Glowing(new Podium(1f)), "the first stage shows no glow");
        Assert.True(Glowing(new Podium(0.5f)), "a compact stage shows no glow");
        Assert.Equal(inPlace, Podium.GlowsReadInPlace);
        // The finished task is let go once a stage has taken its image.
        Assert.Null(Podium.GlowAhead);

        // A stage built before any reading ahead, or before it is done, reads the glow itself and still shows it.
        Podium.ForgetGlow();
        Assert.True(Glowing(new Podium(1f)), "a stage built first shows no glow");
        Assert.Equal(inPlace + 1, Podium.GlowsReadInPlace);
        // The glow is already in memory from the stage above, so reading ahead starts no task.
        Podium.ReadGlowAhead();
        Assert.Null(Podium.GlowAhead);
    }

    [Fact]
    public void AComparisonShowsTheSignedDifferenceAndClampsItsBar()
    {
        // The last two arguments are the bar's fill and the position of its mark as fractions. A
        // fill of 1.3 is held at 100 percent, and a negative mark position means that no mark is
        // drawn.
        var worse = new CompareRow("Speed", "190", -1.5, 1.3f, -1f);
        // The sign is the true minus character and not a hyphen, and the digits follow the current
        // culture, so the expected text is built the same way.
        Assert.Equal("\u2212" + 1.5.ToString("0.##", System.Globalization.CultureInfo.CurrentCulture), worse.Delta.Text);
        Assert.Equal(Theme.Danger, worse.Delta.Style.Color);
        Assert.Null(worse.Mark);
        Assert.Equal(100f, worse.Fill.Style.Width!.Value.Value);

        var same = new CompareRow("Hull", "650", 0, 0.5f, 0.5f);
        // No difference is shown as a dash in a muted colour instead of "0".
        Assert.Equal("\u2013", same.Delta.Text);
        Assert.Equal(Theme.TextMuted, same.Delta.Style.Color);
        Assert.NotNull(same.Mark);
    }

    [Fact]
    public void AnAbilityFigureFollowsItsKindInTheChosenLanguage()
    {
        using var game = new OfflineGame();
        // Evasion is stored as a fraction and shown as a reduction in percent: 0.125 becomes −12.5
        // with the unit apart. Speed is a factor, repair an added amount, and a kind without a
        // rule gives "?" instead of a misleading number.
        Assert.Equal(("−12.5", "%"), Pick(ShopPage.Magnitude(new AbilityInfo { Kind = "evasion", Magnitude = 0.125 })));
        Assert.Equal(("×1.4", ""), Pick(ShopPage.Magnitude(new AbilityInfo { Kind = "speed_boost", Magnitude = 1.4 })));
        Assert.Equal(("+220", ""), Pick(ShopPage.Magnitude(new AbilityInfo { Kind = "repair", Magnitude = 220 })));
        Assert.Equal(("?", ""), Pick(ShopPage.Magnitude(new AbilityInfo { Kind = "boost", Magnitude = 1.6 })));
        I18n.SetLocale("de");
        try
        {
            Assert.Equal(("−12,5", "%"), Pick(ShopPage.Magnitude(new AbilityInfo { Kind = "evasion", Magnitude = 0.125 })));
        }
        finally
        {
            // The locale outlives this test, so it is set back even when the assertion fails.
            I18n.SetLocale("en");
        }
    }

    /// <summary>
    /// A hash followed by 3, 4, 6 or 8 hex digits parses. Five digits, a missing hash, other
    /// letters and an empty text are turned down without an exception.
    /// </summary>
    [Theory]
    [InlineData("#e9e4d6", true)]
    [InlineData("#fff", true)]
    [InlineData("#ffff", true)]
    [InlineData("#11223344", true)]
    [InlineData("#12345", false)]
    [InlineData("e9e4d6", false)]
    [InlineData("#zzzzzz", false)]
    [InlineData("", false)]
    public void ADesignColourIsAnHtmlHexColour(string text, bool parses) => Assert.Equal(parses, ShopPage.TryColor(text, out _));

    [Fact]
    public void AFamilyKeyNamesPlainKindsAndNumbersTheOthers()
    {
        // Kinds 1 and 4 have names that go into the key, while 1001 has none and keeps its number,
        // so its key stays distinct.
        Assert.Equal("module:Laser", ShopPage.FamilyKey(1));
        Assert.Equal("module:Repair", ShopPage.FamilyKey(4));
        Assert.Equal("module:1001", ShopPage.FamilyKey(1001));
        Assert.Equal("zap", ShopPage.KindIcon(2001));
        Assert.Equal("crosshair", ShopPage.KindIcon(3001));
        // Kind 4 has a name for its family key but no icon of its own in this check's terms: it
        // gets "settings".
        Assert.Equal("settings", ShopPage.KindIcon(4));
    }

    // A ship type from a broken catalogue may claim any slot count: the chips hold at a page's worth of marks.
    [Theory]
    [InlineData(100_000, 64)]
    [InlineData(3, 3)]
    [InlineData(int.MinValue, 1)]
    public void ASlotChipDrawsAMarkForEachSlotUpToAFewDozen(int slots, int marks)
    {
        using var game = new OfflineGame();
        var row = new Halvorn.Engine.UI.Element();
        ShopPage.SlotChip(row, "slots", slots);
        ShopPage.UsageChip(row, "used", 1, slots);
        // Both chips follow the same bounds: 100,000 slots stop at 64 marks, and int.MinValue is
        // raised to 1, so neither a huge nor a negative count breaks the row.
        Assert.All(row.Children, chip => Assert.Equal(marks, chip.Children.Count(c => c.HasClass("d-chip__dot"))));
    }

    /// <summary>
    /// Drops the label, so the comparisons cover only the value and its unit.
    /// </summary>
    private static (string, string) Pick((string Value, string Unit, string Label) figure) => (figure.Value, figure.Unit);

    private static float Vector2Distance(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b);
}
