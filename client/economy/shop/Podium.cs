/*
 * Builds a display stage from layout elements and a painted layer, and beside it a small row that
 * compares one stat. Callers set title, sprite, accent or emblem and add leaders, labels and
 * figures; whatever is painted is kept in fields, and the stage is marked dirty so that Draw runs
 * again with them. Positions are given in stage units at both sizes. A compact podium scales the
 * stage as a whole, but keeps its labels in an unscaled layer on top and its figures in a row
 * below. The glow picture is static, shared by the podiums and read either ahead on a worker or on
 * first use.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Economy;

/// <summary>
/// The showcase stage of the shop and ship pages: a title, the item on three lit rings, call-outs with leader lines and
/// up to four key figures, laid out in a 560 × 400 design space; a compact podium draws the same stage scaled down.
/// </summary>
public sealed class Podium : Element
{
    public const float StageWidth = 560;
    public const float StageHeight = 400;
    public const int MaxFigures = 4;
    /// <summary>
    /// The icon, the painted discs and the starting points of the figures' leaders are all placed
    /// from here, so they move together.
    /// </summary>
    public static readonly Vector2 EmblemCentre = new(280, 168);

    private static readonly Vector2 ringCentre = new(280, 320);
    private static UiImage? glowImage;
    /// <summary>
    /// Set from the start of a reading until GlowImage takes it in or gives it up.
    /// </summary>
    private static GlowReading? glowReading;

    /// <summary>
    /// How far the compact label layer reaches past the stage on each side; PlaceLabel adds it back
    /// through bleed.
    /// </summary>
    private const float LabelBleed = 160;

    /// <summary>Room a call-out may take beside its point, in stage units; far more than any label needs.</summary>
    private const float LabelReach = 640;

    private readonly float scale;
    /// <summary>
    /// 0 at full size, where the labels sit in the stage itself.
    /// </summary>
    private readonly float bleed;
    private readonly Element labelLayer;
    /// <summary>
    /// Exists only on a compact podium; AddFigure relies on that.
    /// </summary>
    private readonly Element? figureRow;
    private readonly Element showpiece;
    private readonly Element glow;
    /// <summary>
    /// In stage units, from the marked point to the end at the label. Filled by AddLeader, also on
    /// behalf of AddFigure, and painted by Draw.
    /// </summary>
    private readonly List<(Vector2 From, Vector2 To, bool Highlighted)> leaders = [];
    private Color ringInner = new(1, 1, 1, 0.3f);
    private Color ringMiddle = new(1, 1, 1, 0.18f);
    private readonly Color ringOuter = new(1, 1, 1, 0.1f);
    private bool emblem;
    private Color emblemColor = Color.White;
    /// <summary>
    /// Only ever goes up; ClearLeaders doesn't reset it, so cleared leaders free no place for a new
    /// figure.
    /// </summary>
    private int figures;

    public Podium(float scale)
    {
        this.scale = scale;
        // The margin lets a scale a rounding error short of 1, such as 0.9995, count as full size.
        Compact = scale < 0.999f;
        AddClass("d-podium");
        if (Compact)
        {
            AddClass("d-podium--compact");
        }

        Style.AlignItems = AlignItems.Center;
        // Added first, so that the title and the stage lie over it.
        glow = Ui.In(new Element { IgnorePointer = true }, this);
        glow.AddClass("d-podium__glow");
        glow.Style.BackgroundImage = GlowImage is { } image ? BackgroundImage.From(image) : null;
        glow.Style.BackgroundTint = new Color(0.42f, 0.6f, 1f, 0.34f);
        Title = Ui.In(K.Text(string.Empty, "d-podium__name"), this);
        Sub = Ui.In(K.Text(string.Empty, "d-podium__sub"), this);

        Stage = new Element { Paint = Draw };
        Stage.AddClass("d-podium__stage");
        Stage.Style.Width = Length.Units(StageWidth);
        Stage.Style.Height = Length.Units(StageHeight);
        Stage.Style.FlexShrink = 0;
        if (Compact)
        {
            // Takes up the scaled size in the layout, while the stage inside keeps its 560 × 400
            // units and is shrunk by its style: at a scale of 0.5 the holder is 280 × 200.
            var holder = Ui.In(new Element { IgnorePointer = true }, this);
            holder.Style.Width = Length.Units(scale * StageWidth);
            holder.Style.Height = Length.Units(scale * StageHeight);
            holder.Style.FlexShrink = 0;
            holder.Add(Stage);
            Stage.Style.Position = Position.Absolute;
            Stage.Style.Top = Length.Units(0);
            Stage.Style.Left = Length.Units(0);
            // Scaling from the top left corner keeps the shrunken stage flush with the holder;
            // from another origin it would be shifted inside it.
            Stage.Style.TransformOrigin = new TransformOrigin(Length.Units(0), Length.Units(0));
            Stage.Style.Scale = scale;
            // A child of the holder and not of the stage, so the labels escape the scaling and
            // keep their text size. PlaceLabel has to scale their positions itself in return.
            labelLayer = Ui.In(new Element { IgnorePointer = true }, holder);
            labelLayer.Style.Position = Position.Absolute;
            // The layer reaches past the scaled stage on both sides, so that a call-out near its edge keeps its width.
            (labelLayer.Style.Left, labelLayer.Style.Top, labelLayer.Style.Right, labelLayer.Style.Bottom) =
                (Length.Units(-LabelBleed), Length.Units(0), Length.Units(-LabelBleed), Length.Units(0));
            bleed = LabelBleed;
            figureRow = Ui.In(K.Box("d-figrow"), this);
        }
        else
        {
            // Takes the free height above the stage and so pushes it down, keeping at least 70
            // units when space is short.
            var spacer = Ui.In(new Element { IgnorePointer = true }, this);
            spacer.Style.FlexGrow = 1;
            spacer.Style.MinHeight = Length.Units(70);
            Add(Stage);
            labelLayer = Stage;
        }

        showpiece = Ui.In(new Element { IgnorePointer = true }, Stage);
        showpiece.AddClass("d-podium__ship");
        Footer = Ui.In(K.Box("d-podium__foot"), this);
        Footer.Style.AlignSelf = AlignSelf.Stretch;
        Footer.Style.FlexShrink = 0;
        Footer.Style.PaddingBottom = Length.Units(Compact ? 10 : 26);
    }

    public Label Title { get; }

    public Label Sub { get; }

    public Element Stage { get; }

    public Element Footer { get; }

    public bool Compact { get; }

    public int Figures => figures;

    public IReadOnlyList<(Vector2 From, Vector2 To, bool Highlighted)> Leaders => leaders;

    /// <summary>
    /// The soft round glow behind the stage, the same fall-off as the world's glow sprite: (1 − r)². It is the one read
    /// on a worker by <see cref="ReadGlowAhead"/> once that is done; asked for sooner, it is read here, and the worker's
    /// copy is let go of.
    /// </summary>
    public static UiImage? GlowImage
    {
        get
        {
            // Takes in the worker's picture if there is one. Any other outcome, be it unfinished,
            // failed or without an image, falls through to the reading in place below.
            if (glowImage is null && glowReading is { } reading)
            {
                // Cleared whatever the outcome, so a reading is looked at once and a late one
                // can't replace the picture made here.
                glowReading = null;
                if (reading.Task.IsCompletedSuccessfully)
                {
                    glowImage = reading.Image;
                }
                else
                {
                    // Nobody else will hold the late picture, so it is disposed of once the worker
                    // is done. A failed reading has set no image and needs no clean-up. The
                    // default scheduler keeps this off the caller's own scheduler.
                    reading.Task.ContinueWith(_ => reading.Image?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion,
                        TaskScheduler.Default);
                }
            }

            if (glowImage is null)
            {
                GlowsReadInPlace++;
                glowImage = UiImage.FromSvg(GlowSvg(), soft: true);
            }

            return glowImage;
        }
    }

    /// <summary>
    /// Starts reading the glow on a worker, long before a stage is first built: parsed where the shop readied its stage
    /// ahead, it made that step of the build allocate about 137 KB in one frame. The worker touches only its own picture.
    /// </summary>
    public static void ReadGlowAhead()
    {
        // Calling again is harmless: a glow that is present or on its way isn't read a second
        // time.
        if (glowImage is not null || glowReading is not null)
        {
            return;
        }

        var reading = new GlowReading();
        // The worker writes to its own reading and not to glowImage, which is left to the getter;
        // so the static fields need no lock for it.
        reading.Task = Task.Run(() => reading.Image = UiImage.FromSvg(GlowSvg(), soft: true));
        // Published only after the task is set. With the default CompletedTask still in place, the
        // getter would take it for a finished reading without an image.
        glowReading = reading;
    }

    /// <summary>The glow's reading on a worker, while it has not been taken in; for tests.</summary>
    internal static Task? GlowAhead => glowReading?.Task;

    /// <summary>How often the glow was read where it was asked for, on the main thread, in this run; for tests.</summary>
    internal static int GlowsReadInPlace { get; private set; }

    /// <summary>Lets go of the glow, so that a test can watch it read again from the start.</summary>
    internal static void ForgetGlow() => (glowImage, glowReading) = (null, null);

    /// <summary>The glow on its way: the worker sets <see cref="Image"/> before its task completes.</summary>
    private sealed class GlowReading
    {
        public UiImage? Image { get; set; }

        public Task Task { get; set; } = Task.CompletedTask;
    }

    /// <summary>
    /// Longer titles get smaller type. At full size 10 characters give 72, 11 to 16 give 56, 17 to
    /// 24 give 44 and more give 34, with the letters drawn closer up to 16. Compact, 18 characters
    /// give 30 and 19 give 24.
    /// </summary>
    public static (float Size, float Spacing) TitleSize(int length, bool compact) => compact
        ? (length < 19 ? 30 : 24, 0)
        : (length <= 10 ? 72 : length <= 16 ? 56 : length <= 24 ? 44 : 34, length <= 16 ? -3 : -1);

    /// <summary>
    /// The texts are kept. A later SetTitle shows Sub again if it has text, but leaves Title
    /// hidden.
    /// </summary>
    public void HideTitle()
    {
        Ui.Show(Title, false);
        Ui.Show(Sub, false);
    }

    public void SetTitle(string title, string? sub)
    {
        Title.Text = title ?? string.Empty;
        Sub.Text = sub ?? string.Empty;
        Ui.Show(Sub, Sub.Text.Length > 0);
        var (size, spacing) = TitleSize(Title.Text.Length, Compact);
        Title.Style.FontSize = size;
        // Compact, letter spacing and the place of Sub are left to the style classes.
        if (!Compact)
        {
            Title.Style.LetterSpacing = spacing;
            // Follows the font size, so Sub stays below a title of whatever size: a 72 title gives
            // 86.4 + 22 = 108.4.
            Sub.Style.Top = Length.Units((size * 1.2f) + 16 + 6);
        }
    }

    /// <summary>
    /// Takes centreY as a fraction of the stage height and size in stage units: size 200 at 0.5
    /// gives left 180 and top 100. A null sprite clears the picture.
    /// </summary>
    public void SetSprite(string? sprite, float size, float centreY)
    {
        showpiece.Style.BackgroundImage = sprite is null ? null : BackgroundImage.FromPath(sprite);
        showpiece.Style.Width = Length.Units(size);
        showpiece.Style.Height = Length.Units(size);
        showpiece.Style.Left = Length.Units((StageWidth - size) * 0.5f);
        showpiece.Style.Top = Length.Units((centreY * StageHeight) - (size * 0.5f));
    }

    public void SetAccent(Color main, Color detail)
    {
        glow.Style.BackgroundTint = main.WithAlpha(0.38f);
        ringInner = main.WithAlpha(0.85f);
        ringMiddle = detail.WithAlpha(0.6f);
        // The ring colours are read only while painting, so without this the old ones would stay;
        // the glow's tint is a style and needs no repaint call.
        Stage.MarkDirtyRepaint();
    }

    /// <summary>
    /// Call it once per podium, as each call adds another icon to the stage. The sprite is cleared
    /// because the emblem takes its place, so a SetSprite afterwards would show both.
    /// </summary>
    public void SetEmblem(string icon, Color color)
    {
        emblemColor = color;
        emblem = true;
        showpiece.Style.BackgroundImage = null;
        var mark = Ui.In(K.Icon(icon, 72, Color.White), Stage);
        mark.AddClass("d-podium__emblem");
        mark.Style.Position = Position.Absolute;
        // Half of the 72 icon is taken off to centre it, which puts its corner at 244, 132.
        mark.Style.Left = Length.Units(EmblemCentre.X - 36);
        mark.Style.Top = Length.Units(EmblemCentre.Y - 36);
        glow.Style.BackgroundTint = color.WithAlpha(0.3f);
        Stage.MarkDirtyRepaint();
    }

    /// <summary>
    /// Places a call-out beside its point. The label sits in a wide anchor that starts at the point, so it takes the
    /// width of its longest line: sized against what the stage leaves beside the point it would be narrower than its
    /// own unbreakable lines, and they would spill out of its box.
    /// </summary>
    public void PlaceLabel(Element label, Vector2 at, bool rightOfPoint)
    {
        var anchor = Ui.In(new Element { IgnorePointer = true }, labelLayer);
        anchor.Style.Position = Position.Absolute;
        anchor.Style.FlexDirection = FlexDirection.Row;
        anchor.Style.AlignItems = AlignItems.FlexStart;
        anchor.Style.Width = Length.Units(LabelReach);
        // Scaled by hand, since the compact layer isn't scaled; at full size the factor leaves the
        // value as it is.
        anchor.Style.Top = Length.Units((at.Y * scale) - 16);
        anchor.Add(label);
        label.Style.FlexShrink = 0;
        if (rightOfPoint)
        {
            // The bleed makes up for the layer starting further left. At a scale of 0.5, x 400
            // gives 200 + 8 + 160 = 368 in the layer, which is 208 in the holder: 8 units right of
            // the point.
            anchor.Style.Left = Length.Units((at.X * scale) + 8 + bleed);
        }
        else
        {
            // The mirror case, measured from the right edge. The wide anchor now reaches to the
            // left, so FlexEnd is needed to bring the label back to the end beside the point.
            anchor.Style.Right = Length.Units(((StageWidth - at.X) * scale) + 8 + bleed);
            anchor.Style.JustifyContent = JustifyContent.FlexEnd;
            label.Style.TextAlign = TextAlign.Right;
        }
    }

    public void AddLeader(Vector2 from, Vector2 to, bool highlighted)
    {
        leaders.Add((from, to, highlighted));
        Stage.MarkDirtyRepaint();
    }

    /// <summary>
    /// Removes the lines of the key figures as well, while the figures' texts stay.
    /// </summary>
    public void ClearLeaders()
    {
        leaders.Clear();
        Stage.MarkDirtyRepaint();
    }

    public void AddFigure(string value, string? unit, string caption)
    {
        var n = figures;
        // A figure past the fourth is dropped silently, because only four places are laid out.
        if (n > MaxFigures - 1)
        {
            return;
        }

        if (Compact)
        {
            var box = Ui.In(K.Box("d-figc"), figureRow!);
            var line = Ui.In(K.Box("row-end"), box);
            line.Add(K.Text(value, "t-24", "t-light"));
            if (!string.IsNullOrEmpty(unit))
            {
                line.Add(K.Text(unit, "c-2", "t-13", "d-figc__unit"));
            }

            box.Add(K.Text(caption, "c-muted", "t-12"));
        }
        else
        {
            // Even figures go left and odd ones right, the first two above and the next two below:
            // top left, top right, bottom left, bottom right.
            var odd = n % 2 == 1;
            // Y grows downwards, so the negative angle points up. The first figure starts at about
            // 215, 124 and the fourth at about 349, 205.
            var a = (n < 2 ? -34f : 28f) * MathF.PI / 180f;
            var c = odd ? MathF.Cos(a) : -MathF.Cos(a);
            // 78 is also the radius of the inner emblem circle in Draw, which puts the dots on its
            // edge; change the two together.
            var from = new Vector2(EmblemCentre.X + (c * 78), EmblemCentre.Y + (MathF.Sin(a) * 78));
            var to = new Vector2(odd ? 410 : 150, n < 2 ? 78 : 262);
            AddLeader(from, to, true);
            var fig = Ui.In(new Element { IgnorePointer = true }, Stage);
            fig.AddClass("d-fig");
            fig.Style.Position = Position.Absolute;
            fig.Style.Top = Length.Units(to.Y - 46);
            // Both sides leave 10 units between line and text: the right one starts at 420 after a
            // line ending at 410, the left one ends at 560 − 420 = 140 before a line ending at
            // 150.
            if (odd)
            {
                fig.Style.Left = Length.Units(420);
            }
            else
            {
                fig.Style.Right = Length.Units(420);
                fig.Style.AlignItems = AlignItems.FlexEnd;
            }

            var line = Ui.In(K.Box("row-end"), fig);
            line.Add(K.Text(value, "d-fig__value"));
            if (!string.IsNullOrEmpty(unit))
            {
                line.Add(K.Text(unit, "d-fig__unit"));
            }

            fig.Add(K.Text(caption, "d-fig__label"));
        }

        figures++;
    }

    private static string GlowSvg()
    {
        const int stops = 12;
        var svg = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 64 64\" width=\"64\" height=\"64\">");
        svg.Append("<defs><radialGradient id=\"g\" cx=\"32\" cy=\"32\" r=\"32\" gradientUnits=\"userSpaceOnUse\">");
        // A gradient runs straight between its stops, so thirteen of them follow the curve
        // closely; halfway out, at 0.5, the opacity is 0.25.
        for (var i = 0; i <= stops; i++)
        {
            var r = i / (float)stops;
            var alpha = (1 - r) * (1 - r);
            // The invariant culture is needed because SVG wants a decimal point; a culture that
            // writes "0,25" would spoil the numbers.
            svg.Append(CultureInfo.InvariantCulture, $"<stop offset=\"{r:0.###}\" stop-color=\"#FFFFFF\" stop-opacity=\"{alpha:0.###}\"/>");
        }

        svg.Append("</radialGradient></defs><rect width=\"64\" height=\"64\" fill=\"url(#g)\"/></svg>");
        return svg.ToString();
    }

    private static void Ellipse(Painter painter, Vector2 centre, float rx, float ry, Color color)
    {
        painter.StrokeColor = color;
        painter.LineWidth = 1;
        painter.BeginPath();
        // Drawn as 72 straight pieces of 5° each, as Arc takes a single radius. The last point
        // falls on the first.
        for (var i = 0; i <= 72; i++)
        {
            var a = i / 72f * 2 * MathF.PI;
            var p = centre + new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a));
            if (i == 0)
            {
                painter.MoveTo(p);
            }
            else
            {
                painter.LineTo(p);
            }
        }

        painter.ClosePath();
        painter.Stroke();
    }

    private static void Disc(Painter painter, Vector2 centre, float radius, Color fill)
    {
        painter.FillColor = fill;
        painter.BeginPath();
        painter.Arc(centre, radius, 0, 360);
        painter.ClosePath();
        painter.Fill();
    }

    private static void Circle(Painter painter, Vector2 centre, float radius, Color stroke, float width)
    {
        painter.StrokeColor = stroke;
        painter.LineWidth = width;
        painter.BeginPath();
        painter.Arc(centre, radius, 0, 360);
        painter.ClosePath();
        painter.Stroke();
    }

    /// <summary>
    /// Runs on each repaint and only reads the fields. What is painted later lies on top: rings,
    /// then the emblem, then the leaders with their dots.
    /// </summary>
    private void Draw(PaintContext context)
    {
        var painter = context.Painter;
        Ellipse(painter, ringCentre, 236, 50, ringOuter);
        Ellipse(painter, ringCentre, 160, 34, ringMiddle);
        Ellipse(painter, ringCentre, 96, 20, ringInner);
        if (emblem)
        {
            Disc(painter, EmblemCentre, 104, emblemColor.WithAlpha(0.07f));
            Disc(painter, EmblemCentre, 78, emblemColor.WithAlpha(0.16f));
            Circle(painter, EmblemCentre, 78, Color.White.WithAlpha(0.5f), 1.2f);
            Circle(painter, EmblemCentre, 104, Color.White.WithAlpha(0.16f), 1);
            painter.StrokeColor = Color.White.WithAlpha(0.14f);
            painter.LineWidth = 1;
            painter.BeginPath();
            // 78 + 26 is the radius of the outer circle, 104, so the line begins at its lower
            // edge, at y 272, and drops 48 units to the centre of the rings.
            painter.MoveTo(new Vector2(EmblemCentre.X, EmblemCentre.Y + 78 + 26));
            painter.LineTo(ringCentre);
            painter.Stroke();
        }

        foreach (var (from, to, on) in leaders)
        {
            painter.StrokeColor = Color.White.WithAlpha(on ? 1f : 0.4f);
            painter.LineWidth = on ? 1.4f : 1f;
            painter.BeginPath();
            painter.MoveTo(from);
            // The line slants to a bend 46 units short of its end and runs level from there, on
            // whichever side the start lies: from x 215 to 150 the bend is at 196.
            painter.LineTo(new Vector2(from.X < to.X ? to.X - 46 : to.X + 46, to.Y));
            painter.LineTo(to);
            painter.Stroke();
            if (on)
            {
                Disc(painter, from, 13, Color.White.WithAlpha(0.16f));
                Disc(painter, from, 6.5f, Color.White);
            }
            else
            {
                // An ordinary point gets a dark core instead of the halo and white dot; the
                // outline below goes round both kinds.
                Disc(painter, from, 6, new Color(0.02f, 0.03f, 0.05f, 0.8f));
            }

            Circle(painter, from, 6, Color.White.WithAlpha(on ? 1f : 0.6f), 1.5f);
        }
    }
}

/// <summary>One stat of an item against the current fit: its value, the signed difference and a bar with a mark.</summary>
public sealed class CompareRow : Element
{
    /// <summary>
    /// Both fractions are shares of the bar and are clamped, so 1.3 fills it and no more. A
    /// negative currentFraction means there is nothing to compare with and leaves Mark null. A
    /// deltaText replaces the wording only; the colour still follows the sign of delta.
    /// </summary>
    public CompareRow(string label, string value, double delta, float fraction, float currentFraction, string? deltaText = null)
    {
        AddClass("d-cmp");
        var row = Ui.In(K.Row(), this);
        row.Add(K.Text(label, "c-2", "grow", "t-14"));
        row.Add(K.Text(value, "d-cmp__value"));
        Delta = Ui.In(K.Text(deltaText ?? DeltaText(delta), "d-cmp__delta"), row);
        Delta.Style.Color = delta > 0 ? Theme.Success : delta < 0 ? Theme.Danger : Theme.TextMuted;
        var track = Ui.In(K.Box("d-cmp__track"), this);
        Fill = Ui.In(K.Box("d-cmp__fill"), track);
        Fill.Style.Width = Length.Percent(Math.Clamp(fraction, 0f, 1f) * 100f);
        if (currentFraction >= 0)
        {
            Mark = Ui.In(K.Box("d-cmp__mark"), track);
            Mark.Style.Left = Length.Percent(Math.Clamp(currentFraction, 0f, 1f) * 100f);
        }
    }

    public Label Delta { get; }

    public Element Fill { get; }

    public Element? Mark { get; }

    /// <summary>
    /// Shows up to two decimals in the player's culture. Negative values go through Abs, because
    /// the minus sign is put in front here and the number would otherwise bring its own: −2.5
    /// becomes "−2.5" with one sign. Zero gives a dash.
    /// </summary>
    public static string DeltaText(double delta) => delta switch
    {
        > 0 => "+" + delta.ToString("0.##", CultureInfo.CurrentCulture),
        < 0 => "\u2212" + Math.Abs(delta).ToString("0.##", CultureInfo.CurrentCulture),
        _ => "\u2013",
    };
}
