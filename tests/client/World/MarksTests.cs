using System.Numerics;
using Halvorn.Client.World;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Tests.World;

/// <summary>Bars, markers and labels sit where they should around an entity.</summary>
public sealed class MarksTests
{
    [Theory]
    [InlineData(40, 52, 3.2f, 29)]
    [InlineData(160, 150, 3.2f, 89)]
    [InlineData(200, 150, 5, 109)]
    public void BarsWidenWithTheCraftUpToALimitAndThickenForLargeOnes(float size, float width, float height, float y) =>
        Assert.Equal((width, height, y), Marks.EntityBars(size));

    [Fact]
    public void AFillGrowsFromTheBacksLeftEdgeAndNeverVanishes()
    {
        var half = Marks.Layout(100, 3, 20, 0.5f);
        Assert.Equal((new Vector2(0, 20), new Vector2(100, 3)), (half.BackPosition, half.BackScale));
        Assert.Equal((new Vector2(-25, 20), new Vector2(50, 3)), (half.FillPosition, half.FillScale));
        Assert.Equal(0.001f, Marks.Layout(100, 3, 20, 0).FillScale.X);
    }

    [Fact]
    public void TheMoveRingShrinksFromThirtyFourToTenAndIsGoneAfterItsTime()
    {
        Assert.Equal((34f, 1f), Marks.MoveRing(0));
        Assert.Null(Marks.MoveRing(0.55f));
        Assert.Null(Marks.MoveRing(10.55f));
        Assert.Equal(48, Marks.BracketScale(20, 0));
    }

    [Fact]
    public void ALabelNotYetLaidOutIsPlacedAsIfItHadNoSize()
    {
        Assert.Equal(new Vector2(100, 50), Marks.LabelOrigin(new Vector2(100, 50), float.NaN, float.NaN, 1));
        Assert.Equal(new Vector2(80, 40), Marks.LabelOrigin(new Vector2(100, 50), 40, 10, 1));
        Assert.Equal(new Vector2(80, 50), Marks.LabelOrigin(new Vector2(100, 50), 40, 10, 0));
    }

    [Theory]
    [InlineData(-30, 10, 0, 0, 10)]
    [InlineData(900, 10, 0, 800, 10)]
    [InlineData(300, 595, 0, 300, 580)]
    [InlineData(300, 200, 0, 300, 200)]
    // With a margin the label stops that far short of each edge.
    [InlineData(-30, 10, 12, 12, 12)]
    [InlineData(900, 10, 12, 788, 12)]
    [InlineData(300, 595, 12, 300, 568)]
    [InlineData(300, 200, 12, 300, 200)]
    public void ALabelAtTheEdgeMovesInSoThatNoneOfItIsCut(float left, float top, float margin, float x, float y) =>
        Assert.Equal(new Vector2(x, y), Marks.KeepInside(new Vector2(left, top), new Vector2(200, 20), new Vector2(1000, 600), margin));

    [Theory]
    // A name over a pointer's label moves to the side it mostly lay on, and to the other where that side is off screen.
    [InlineData(100, 95, 100, 76)]
    [InlineData(100, 105, 100, 124)]
    [InlineData(100, 8, 10, 34)]
    [InlineData(100, 575, 570, 546)]
    // One clear of the box and its gap stays where it was.
    [InlineData(100, 40, 100, 40)]
    [InlineData(300, 100, 100, 100)]
    public void ATerritoryNameKeepsClearOfAPointersLabel(float x, float y, float pointerTop, float wantY)
    {
        Rect[] pointer = [new(120, pointerTop, 80, 20)];
        var placed = Marks.ClearOf(new Vector2(x, y), new Vector2(60, 20), pointer, new Vector2(800, 600));
        Assert.Equal(new Vector2(x, wantY), placed);
    }

    [Theory]
    // Lifted off the hull number it would sit on the weapon bar just above it: it goes above both.
    [InlineData(520)]
    // On the hull number near the bottom, with no room below it, the same.
    [InlineData(560)]
    public void ANameStepsOffEveryDisplayBoxAndNotFromOneOntoAnother(float y)
    {
        Rect[] boxes =
        [
            new(400, 530, 300, 60), // hull and shield numbers
            new(380, 470, 340, 56), // weapon bar
            new(0, 0, 800, 40), // top bar
            new(0, 164, 800, 60), // event cards
        ];
        var size = new Vector2(120, 20);
        var placed = Marks.ClearOf(new Vector2(500, y), size, boxes, new Vector2(800, 600));
        Assert.Equal(new Vector2(500, 446), placed);
        Assert.False(Marks.Covers(placed, size, boxes));

        // With no room anywhere the caller learns that it still covers a box.
        Rect[] full = [new(0, 0, 800, 300), new(0, 300, 800, 300)];
        Assert.True(Marks.Covers(Marks.ClearOf(new Vector2(500, y), size, full, new Vector2(800, 600)), size, full));
    }

    [Theory]
    // Over one box it rises to just above it; over a stack, above the whole stack.
    [InlineData(1, 100f, true)]
    [InlineData(3, 100f, true)]
    // Beyond the steps it may take it is left out.
    [InlineData(3, 100f, false)]
    // A height whose rounding leaves the label a hair inside the box's gap once lifted: it still ends clear, and ends.
    [InlineData(1, 100.02739715576172f, true)]
    public void ALiftedLabelRisesOffEveryBoxItMeetsOrIsLeftOut(int stacked, float top, bool enoughSteps)
    {
        var size = new Vector2(60, 10.2924f);
        var boxes = Enumerable.Range(0, stacked).Select(i => new Rect(0, top - (i * 14.3f), 100, 10.2924f)).ToArray();

        var lifted = Marks.Lift(new Vector2(20, top + 2), size, boxes, enoughSteps ? stacked : stacked - 1);

        Assert.Equal(enoughSteps, lifted is not null);
        if (lifted is { } at)
        {
            Assert.False(Marks.Covers(at, size, boxes));
            Assert.True(at.Y < boxes.Min(b => b.Y) && at.Y > boxes.Min(b => b.Y) - 4 - size.Y - 1, $"{at.Y} is not just above the stack");
        }
    }
}
