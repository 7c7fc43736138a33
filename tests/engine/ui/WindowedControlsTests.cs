/*
 * Runs panels inside a real host window, where the headless fixture cannot reach: one test draws a
 * gallery of controls and inspects a captured frame, the other sends real clicks through the X
 * server and counts what arrives. Both create a host, attach a panel through a PanelComponent and
 * advance everything by calling host.Step, so nothing is laid out, drawn or received between
 * steps. The using declarations dispose in reverse order, the panel before the host it draws on.
 */
using System.Numerics;
using Halvorn.Engine.Host;
using Halvorn.Engine.Render;
using Halvorn.Engine.Storage;
using Halvorn.Engine.Tests.Host;
using Halvorn.Engine.UI;
using SkiaSharp;

namespace Halvorn.Engine.Tests.UI;

/// <summary>The stock controls in a real window, through the host, the renderer's interface layer and a capture.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowedControlsTests : IDisposable
{
    /// <summary>
    /// The checks below lean on this sheet: the root centres the card, which leaves the window's
    /// corner as bare background, and .card is the only rule with a backdrop-filter.
    /// </summary>
    private const string Sheet = """
        :root { --accent: #e0a040; --glass: rgba(20, 28, 44, 0.72); }
        .ui-root { background-color: #070a12; justify-content: center; align-items: center; }
        .card {
            width: 560px; padding: 24px; border-radius: 12px; background-color: var(--glass);
            border: 1px solid rgba(255, 255, 255, 0.1); box-shadow: 0 12px 32px rgba(0, 0, 0, 0.5);
            backdrop-filter: blur(16px);
        }
        .title { font-size: 28px; font-weight: 300; letter-spacing: 0.5px; margin-bottom: 4px; }
        .caption { font-size: 11px; letter-spacing: 1.5px; color: #8a94aa; margin-bottom: 16px; }
        .row { flex-direction: row; align-items: center; margin-bottom: 14px; }
        .row > * { margin-right: 10px; }
        .ui-button { height: 36px; min-width: 96px; }
        .ghost { background-color: transparent; }
        .ui-slider { flex-grow: 1; }
        .ui-field { flex-grow: 1; }
        .list { height: 120px; border-radius: 8px; background-color: rgba(0, 0, 0, 0.25); margin-bottom: 14px; }
        .item { flex-direction: row; justify-content: space-between; padding: 8px 12px; border-bottom: 1px solid rgba(255, 255, 255, 0.06); }
        .gauge { width: 64px; height: 64px; }
        .value { font-size: 13px; color: var(--accent); }
        """;

    /// <summary>
    /// The test framework makes a new instance for each test case, so each has its own folder for
    /// config and data, removed in Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ui-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("desktop", 1280, 720, Panel.DesktopReferenceHeight)]
    [InlineData("phone", 1560, 720, Panel.PhoneReferenceHeight)]
    public async Task TheControlsDrawInARealWindow(string name, int width, int height, float referenceHeight)
    {
        // Where no window can be created the test fails with the reported problem; it is not
        // skipped.
        using var host = WindowHost.TryCreate(new HostOptions
        {
            AppName = "UiTest",
            CommandLine = ["-screen-width", $"{width}", "-screen-height", $"{height}"],
            Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
        }, out var problem) ?? throw new InvalidOperationException(problem);
        using var renderer = new FrameRenderer(host.Gl);
        host.Renderer = renderer;
        using var panel = new Panel(host.Resources, new HostUiPlatform(host), referenceHeight);
        var issues = new List<string>();
        panel.StyleIssue += issues.Add;
        panel.AddStyleSheet(StyleSheet.Parse(Sheet, "gallery.css"));
        host.Add(new PanelComponent(panel, renderer.Interface));
        var (field, button) = Build(panel.Root);

        // A step has to come before the hover point is read, because Build only adds elements and
        // WorldBound needs a layout.
        host.Step();
        field.Focus();
        panel.TextInput("Kestrel Wing");
        var hover = button.WorldBound.Center * panel.Scale;
        panel.PointerMove(Input.MousePointerId, hover.X, hover.Y);
        host.Step();
        // The picture goes beside the test binaries and not into the temporary folder, so it can
        // still be looked at after the run.
        var shot = Path.Combine(AppContext.BaseDirectory, "shots", $"controls-{name}.png");
        // This only requests the capture. The steps after it produce the frames, and the await
        // must follow them, since nothing else here advances the host.
        var capture = host.CaptureFrame(shot);
        host.Step();
        host.Step();

        Assert.True(await capture);
        Assert.Empty(issues);
        using var image = SKBitmap.Decode(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        var card = panel.Root[0].WorldBound;
        // Eight units in from the left and bottom edges lies within the card's 24px padding, clear
        // of its content, and still inside the corner of radius 12: the point is about 5.7 from
        // the centre of that arc.
        var inside = image.GetPixel((int)((card.X + 8f) * panel.Scale), (int)((card.Bottom - 8f) * panel.Scale));
        var outside = image.GetPixel(4, 4);
        Assert.NotEqual(outside, inside);
        // Build makes one card, and the sheet gives a backdrop-filter to nothing else, so one
        // region is expected.
        Assert.Single(renderer.Interface.GlassRegions);
    }

    /// <summary>
    /// A window manager that grabs clicks to raise windows hands the click on late, and the window system then told it
    /// twice after a tap: a toggle flipped back at once, and the first tap of a two-tap button armed and confirmed it.
    /// </summary>
    [Fact]
    public void Under_a_window_manager_a_quick_click_acts_once_on_each_kind_of_button()
    {
        // Declared before the host, so the window is gone before the manager is disposed.
        using var manager = WindowManager.Ensure();
        using var host = WindowHost.TryCreate(new HostOptions
        {
            AppName = "UiTest",
            CommandLine = ["-screen-width", "600", "-screen-height", "200"],
            Folders = new AppFolders(Path.Combine(folder, "config"), Path.Combine(folder, "data")),
        }, out var problem) ?? throw new InvalidOperationException(problem);
        using var panel = new Panel(host.Resources, new HostUiPlatform(host), 200f);
        panel.AddStyleSheet(StyleSheet.Parse("""
            .ui-root { flex-direction: row; align-items: center; justify-content: space-around; }
            .ui-button { width: 160px; height: 60px; }
            """, "buttons.css"));
        // No renderer is created here and null is passed for the interface layer: the test looks
        // at events and flags, not at pixels.
        host.Add(new PanelComponent(panel, null));

        var clicks = 0;
        var plain = panel.Root.Add(new Button("Chat", () => clicks++));
        var windowed = false;
        var toggle = panel.Root.Add(new Button("Windowed"));
        toggle.Clicked += () =>
        {
            // Flipping the flag exposes a doubled click, since two clicks would bring it back to
            // false.
            windowed = !windowed;
            toggle.Text = windowed ? "Full screen" : "Windowed";
        };
        // A two-tap button: the first tap arms it and the menu is built anew with the armed one in its place.
        var slot = panel.Root.Add(new Element());
        var (armed, confirmed) = (false, false);
        void BuildTwoTap()
        {
            slot.Clear();
            slot.Add(new Button(armed ? "Sure?" : "Sign out", () =>
            {
                // The order matters: confirmed takes the old value of armed. The first tap leaves
                // (true, false), and a second one would make it (true, true).
                confirmed |= armed;
                armed = true;
                // The button is replaced from within its own click, so the release and anything
                // after it may meet a new button in the same place. The slot itself stays, which
                // is why the loop below aims at it.
                BuildTwoTap();
            }));
        }

        BuildTwoTap();
        host.Step();
        var xid = ((SdlWindow)host.Window).X11WindowNumber;
        WindowTesting.XDo($"windowfocus --sync {xid}");
        // The clicks wait until the host itself reports the focus, not just until the command has
        // returned.
        WindowTesting.StepUntil(host, () => host.Window.Focused);

        foreach (var target in new Element[] { plain, toggle, slot })
        {
            var centre = target.WorldBound.Center * panel.Scale;
            WindowTesting.XDo($"mousemove --window {xid} {(int)centre.X} {(int)centre.Y}");
            WindowTesting.XDo("click 1");
            // Presses and releases are added up over several polls, because the two may arrive in
            // different frames. The wait ends with the first release.
            var (downs, ups) = (0, 0);
            WindowTesting.StepUntil(host, () =>
            {
                downs += host.Input.Events.Count(e => e is PointerInput { Phase: PointerPhase.Down });
                ups += host.Input.Events.Count(e => e is PointerInput { Phase: PointerPhase.Up });
                return ups > 0;
            });

            // The copy, when it comes, comes within a few frames.
            for (var i = 0; i < 10; i++)
            {
                // Ten rounds of 10 ms keep counting for about a tenth of a second after the first
                // release, so a repeated event would push a count above one.
                Thread.Sleep(10);
                host.Step();
                downs += host.Input.Events.Count(e => e is PointerInput { Phase: PointerPhase.Down });
                ups += host.Input.Events.Count(e => e is PointerInput { Phase: PointerPhase.Up });
            }

            // Checked for each target, so a doubled event shows up here even where the button
            // would hide it.
            Assert.Equal((1, 1), (downs, ups));
        }

        Assert.Equal(1, clicks);
        Assert.True(windowed);
        Assert.Equal((true, false), (armed, confirmed));
    }

    /// <summary>
    /// Returns only the two controls the test acts on, the field to type in and the button to
    /// hover. Add returns the child it was given, which is what lets the calls nest and chain.
    /// </summary>
    private static (TextField Field, Button Button) Build(Element root)
    {
        var card = root.Add(new Element("card"));
        card.Add(new Label("Hangar", "title"));
        card.Add(new Label("STATION SERVICES", "caption"));

        var buttons = card.Add(new Element("row"));
        var launch = buttons.Add(new Button("Launch"));
        buttons.Add(new Button("Repair", null, "ghost"));
        buttons.Add(new Button("Sell all")).SetEnabled(false);

        var sliders = card.Add(new Element("row"));
        sliders.Add(new Label("Volume"));
        sliders.Add(new Slider(0f, 100f, 65f));
        sliders.Add(new Label("65 %", "value"));

        var fields = card.Add(new Element("row"));
        // The test types "Kestrel Wing", 12 characters, well within this limit.
        var name = fields.Add(new TextField("Ship name") { Placeholder = "Name your ship", MaxLength = 24 });
        fields.Add(new TextField("Password") { IsPasswordField = true }).SetValueWithoutNotify("hunter22");

        var list = card.Add(new ScrollView(ScrollMode.Vertical, "list"));
        // Six rows overflow the list's 120px: padding and border alone take 6 × 17 = 102, before
        // any text. The prices run from 120 to 720.
        string[] goods = ["Iron ore", "Crystals", "Salvage", "Fuel cells", "Medical supplies", "Drone parts"];
        foreach (var (good, i) in goods.Select((g, i) => (g, i)))
        {
            var item = list.Add(new Element("item"));
            item.Add(new Label(good));
            item.Add(new Label($"<color=#e0a040>{(i + 1) * 120}</color> cr", "value") { EnableMarkup = true });
        }

        var gauges = card.Add(new Element("row"));
        gauges.Add(new Element("gauge") { Paint = DrawGauge });
        gauges.Add(new Label("Shield 72 %"));
        return (name, launch);
    }

    /// <summary>
    /// Draws a faint track, the value over it, and a small triangle in the middle. Radius 26 plus
    /// half the line width reaches 29, inside the gauge's half size of 32.
    /// </summary>
    private static void DrawGauge(PaintContext context)
    {
        var p = context.Painter;
        var centre = context.Size / 2f;
        p.LineWidth = 6f;
        p.LineCap = LineCap.Round;
        p.StrokeColor = new Color(1f, 1f, 1f, 0.12f);
        p.BeginPath();
        // From 135 on past 360 to 45 is a sweep of 270 degrees. The value covers 0.72 of it,
        // ending at 135 + 194.4 = 329.4, in line with the label "Shield 72 %".
        p.Arc(centre, 26f, 135f, 45f);
        p.Stroke();
        p.StrokeColor = new Color(0.35f, 0.7f, 1f);
        // A new path is begun for each shape; otherwise the track would be stroked again in the
        // value's colour.
        p.BeginPath();
        p.Arc(centre, 26f, 135f, 135f + 270f * 0.72f);
        p.Stroke();
        p.FillColor = new Color(0.35f, 0.7f, 1f, 0.3f);
        p.BeginPath();
        p.MoveTo(centre + new Vector2(-6f, 6f));
        // Y grows downwards, so the negative offset makes this the upper tip.
        p.LineTo(centre + new Vector2(0f, -8f));
        p.LineTo(centre + new Vector2(6f, 6f));
        p.ClosePath();
        p.Fill();
    }
}
