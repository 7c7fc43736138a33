/*
 * Pins how a crest swatch turns a shape name and a colour string into geometry and a colour. The
 * static helpers are called directly, and one swatch is built, so no game has to run. Outline
 * scales unit shapes to a centre and a half-size, and its null means a full circle. ParseColor
 * falls back to the theme's primary text colour for input it can't read.
 */
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Social;
using Halvorn.Engine;

namespace Halvorn.Client.Tests.Social;

/// <summary>The crest's shapes and colours.</summary>
public sealed class CrestSwatchTests
{
    [Theory]
    [InlineData("Hex")]
    [InlineData("circle")]
    [InlineData("")]
    [InlineData("moon")]
    public void UnknownShapesAreFullCircles(string shape) => Assert.Null(CrestSwatch.Outline(shape, Vector2.Zero, 10));

    [Fact]
    public void ShapesSitInTheirSquareWithTheFirstPointOnTop()
    {
        // Centre (10, 10) and size 10 map the unit point (0, -1) to (10, 0): y grows downwards, so
        // the top has the smaller y.
        var triangle = CrestSwatch.Outline("triangle", new Vector2(10, 10), 10)!;
        Assert.Equal([new Vector2(10, 0), new Vector2(20, 20), new Vector2(0, 20)], triangle);
        foreach (var shape in new[] { "diamond", "star" })
        {
            var top = CrestSwatch.Shapes[shape][0];
            Assert.Equal(0, top.X, 5);
            Assert.Equal(-1, top.Y, 5);
        }

        var star = CrestSwatch.Star();
        // Five tips alternate with five notches, and index 1 is the first notch, at 0.4 of the
        // outer radius.
        Assert.Equal(10, star.Length);
        Assert.Equal(0.4f, star[1].Length(), 5);
        Assert.Equal(new Vector2(1, 0), CrestSwatch.Regular(6, 0)[0]);
    }

    [Fact]
    public void ColoursParseAsHtmlAndFallBackToThePrimaryText()
    {
        // Alpha is the last pair of digits: 0x80 is 128, about 0.502.
        Assert.Equal(128 / 255f, CrestSwatch.ParseColor("#ff000080").A, 5);
        Assert.Equal(Color.FromBytes(0x5c, 0xc8, 0xff), CrestSwatch.ParseColor("#5cc8ff"));
        Assert.Equal(Color.FromBytes(255, 0, 0), CrestSwatch.ParseColor("red"));
        Assert.Equal(Theme.TextPrimary, CrestSwatch.ParseColor("#12"));
        Assert.Equal(Theme.TextPrimary, CrestSwatch.ParseColor("5cc8ff"));
        Assert.Equal(Theme.TextPrimary, CrestSwatch.ParseColor(null));
    }

    [Fact]
    public void TheSwatchHasItsSizeIgnoresThePointerAndPaints()
    {
        var swatch = new CrestSwatch("star", "#ff7a59", 11);
        Assert.True(swatch.IgnorePointer);
        Assert.NotNull(swatch.Paint);
        Assert.Equal(("star", CrestSwatch.ParseColor("#ff7a59")), (swatch.Shape, swatch.Color));
    }
}
