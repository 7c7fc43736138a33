using System.Diagnostics;
using System.Numerics;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.World;
using Halvorn.Engine.Host;
using Halvorn.Engine.Scene;
using Halvorn.Engine.UI;
using Halvorn.StandIn;
using Tarnell.V1;

namespace Halvorn.Client.Tests.Screens;

/// <summary>
/// The real game, started as the program starts it, on the headless host against a stand-in on loopback, with
/// preferences of its own. A test finds controls by their text or class and clicks and types as a player does:
/// through the host's input, at the control's place on the screen.
/// </summary>
internal sealed class ScreenGame : IDisposable
{
    public const string Password = "correct-horse-7";
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    // What Shift makes of the signs of a US layout, the one the headless host has.
    private const string UnshiftedSigns = "1234567890-=[]\\;',./`";
    private const string ShiftedSigns = "!@#$%^&*()_+{}|:\"<>?~";

    private static int accounts;
    /// <summary>The length of each frame while a test moves the game's clock by hand.</summary>
    public static readonly TimeSpan GameStep = TimeSpan.FromSeconds(0.1);

    private readonly Stopwatch clock = Stopwatch.StartNew();

    // The real time at the last frame that followed the real clock. Each such frame lasts the real time since the last
    // frame of any kind, so that the clock neither jumps over nor stands still for a span moved by hand.
    private TimeSpan lastFrame;

    private readonly bool ownsServer;
    private readonly GameContinuations continuations = GameContinuations.Install();
    private readonly List<Notice> notices = [];
    private readonly HashSet<Element> toastsSeen = [];
    private SceneGraph? worldScene;

    private ScreenGame(StandInServer? server, HeadlessHost host, bool ownsServer = true)
    {
        Server = server;
        this.ownsServer = ownsServer;
        Host = host;
        HalvornApp.ResetForTests();
        Awaiters.Reset();

        App = HalvornApp.Boot(host);
        App.Session.Notice += (text, error) => notices.Add(new Notice(text, error, GameTime, NoticeSource.Session));
        Step(Host.FrameSeconds);
    }

    /// <summary>Who raised a notice: the session, with its own words, or a screen, which showed it as a toast.</summary>
    public enum NoticeSource
    {
        Session,
        Screen,
    }

    /// <summary>A notice: its text, whether it tells of a fault, when in game time it was raised, and by whom.</summary>
    public sealed record Notice(string Text, bool Error, TimeSpan At, NoticeSource Source);

    /// <summary>
    /// Every notice the session raised and every toast the screens showed, in order; a session's notice that the display
    /// shows comes twice, once from each. A toast is seen at the end of the frame that shows it.
    /// </summary>
    public IReadOnlyList<Notice> Notices => notices;

    public StandInServer? Server { get; private set; }

    public HeadlessHost Host { get; }

    public HalvornApp App { get; }

    public GameSession Session => App.Session;

    public Panel Panel => App.Panel;

    /// <summary>A new pilot registered through the sign-in screen, with the privacy question answered, in play.</summary>
    /// <param name="account">Sets up the pilot's account on the stand-in, a staff role for instance.</param>
    /// <param name="preferences">The preferences the game keeps, when a test reads what was written.</param>
    /// <param name="setUp">Runs on the stand-in before the game starts.</param>
    /// <param name="welcome">Changes every welcome that the pilot gets, the first one included: its sector, staff commands or topics.</param>
    /// <param name="accountId">The number of the pilot's account, in place of the stand-in's next one.</param>
    public static ScreenGame Playing(string[] switches, int width = 1600, int height = 900, Action<Halvorn.StandIn.Accounts.Account>? account = null,
        Halvorn.Engine.Storage.Preferences? preferences = null, StandInOptions? options = null, Action<Welcome>? welcome = null,
        Action<StandInServer>? setUp = null, long? accountId = null)
    {
        var game = Start(switches, options, prepare: host =>
        {
            host.Preferences.SetInt(Telemetry.CrashKey, 0);
            host.Preferences.SetInt(Telemetry.StatsKey, 0);
        }, width: width, height: height, preferences: preferences, setUp: setUp);
        var pilot = game.NewPilot(account: account);
        game.Server!.EditWelcome(pilot, welcome);
        if (accountId is { } id)
        {
            game.Server.SetAccountId(pilot, id);
        }

        game.Type("PILOT NAME", pilot);
        game.Type("PASSWORD", Password);
        game.Press(Key.Enter);
        // The pilot's state comes in a message of its own after the welcome that starts the play.
        game.Until(() => game.Session.Phase == SessionPhase.Playing && game.Session.Player is not null, "playing with the pilot's state");
        return game;
    }

    /// <summary>
    /// A second player's game on the same stand-in, signed in and playing beside the first; the first keeps the server.
    /// Both share one process, so a test steps both while it waits (<see cref="UntilBoth"/>).
    /// </summary>
    public static ScreenGame Beside(ScreenGame first, string[] switches, Action<Halvorn.StandIn.Accounts.Account>? account = null)
    {
        var server = first.Server!;
        var host = new HeadlessHost(new HostSetup { Width = 1600, Height = 900, CommandLine = [.. switches, "-server", server.BaseAddress.ToString().TrimEnd('/')] });
        host.Preferences.SetInt(Telemetry.CrashKey, 0);
        host.Preferences.SetInt(Telemetry.StatsKey, 0);
        var game = new ScreenGame(server, host, ownsServer: false);
        var pilot = game.NewPilot(account: account);
        game.Type("PILOT NAME", pilot);
        game.Type("PASSWORD", Password);
        game.Press(Key.Enter);
        game.UntilBoth(first, () => game.Session.Phase == SessionPhase.Playing, "the second game playing");
        return game;
    }

    /// <summary>The account name this game signed in with.</summary>
    public string Username => Session.Account?.username ?? string.Empty;

    /// <summary>Steps this game and the other one until the condition holds; fails after the patience.</summary>
    public void UntilBoth(ScreenGame other, Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var end = clock.Elapsed + (patience ?? Patience);
        while (!condition())
        {
            if (clock.Elapsed > end)
            {
                throw new TimeoutException($"waited in vain for {what}; texts: {string.Join(" | ", Texts)} || other: {string.Join(" | ", other.Texts)}");
            }

            Frame();
            other.Frame();
        }
    }

    /// <summary>Starts the game against a fresh stand-in. The switches come first; "-server" is added.</summary>
    /// <param name="prepare">Runs on the host before the game starts: stored preferences, a remembered login.</param>
    /// <param name="setUp">Runs on the stand-in before the game starts: what the game asks for at start-up, its limits say.</param>
    public static ScreenGame Start(string[]? switches = null, StandInOptions? options = null, Action<HeadlessHost>? prepare = null,
        int width = 1600, int height = 900, Halvorn.Engine.Storage.Preferences? preferences = null, Action<StandInServer>? setUp = null)
    {
        var server = StandInServer.StartAsync(options ?? new StandInOptions { ScriptedPilots = false }).GetAwaiter().GetResult();
        setUp?.Invoke(server);
        return Launch(server, server.BaseAddress.ToString().TrimEnd('/'), switches, prepare, width, height, preferences);
    }

    /// <summary>Starts the game against an address where no server answers.</summary>
    public static ScreenGame WithoutServer(string[]? switches = null, Action<HeadlessHost>? prepare = null) =>
        Launch(null, "http://127.0.0.1:9", switches, prepare, 1600, 900);

    /// <summary>A second run of the game on the same stand-in, which it then owns: the first run is ended.</summary>
    public static ScreenGame NextRun(ScreenGame earlier, string[]? switches = null, Action<HeadlessHost>? prepare = null)
    {
        var server = earlier.Server!;
        earlier.Server = null;
        earlier.Dispose();
        return Launch(server, server.BaseAddress.ToString().TrimEnd('/'), switches, prepare, 1600, 900);
    }

    /// <summary>A fresh account on the stand-in with the starter ship and the test password.</summary>
    public string NewPilot(bool withFaction = true, Action<Halvorn.StandIn.Accounts.Account>? account = null)
    {
        var name = "pilot" + Interlocked.Increment(ref accounts);
        Server!.Accounts.Add(name, Password, a =>
        {
            a.Player = Server.Content.Starter.Clone();
            a.DisplayName = "Captain " + name;
            a.FactionId = withFaction ? "tide" : string.Empty;
            account?.Invoke(a);
        });
        return name;
    }

    /// <summary>What the game keeps in the platform's secure store under <paramref name="key"/>.</summary>
    public string? Secret(string key) => Host.Secrets.GetAsync(key).GetAwaiter().GetResult();

    public static void StoreSecret(HeadlessHost host, string key, string value) => host.Secrets.SetAsync(key, value).GetAwaiter().GetResult();

    /// <summary>Every element that is shown, in tree order.</summary>
    public IEnumerable<Element> Shown()
    {
        var stack = new Stack<Element>();
        stack.Push(Panel.Root);
        while (stack.Count > 0)
        {
            var element = stack.Pop();
            // The inline value first: it is what the game set this frame, before the next style pass.
            // Hidden by visibility, an element and all beneath it are neither painted nor picked, as the panel treats it.
            if ((element.Style.Display ?? element.Computed.Display) == Halvorn.Engine.UI.Layout.Display.None
                || (element.Style.Visibility ?? element.Computed.Visibility) == Visibility.Hidden)
            {
                continue;
            }

            yield return element;
            for (var i = element.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(element.Children[i]);
            }
        }
    }

    public bool HasText(string text) => Shown().OfType<Label>().Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public IEnumerable<string> Texts => Shown().OfType<Label>().Select(l => l.Text).Where(t => t.Length > 0);

    /// <summary>The shown button whose own text, or whose kit label, is the given text.</summary>
    public Button Button(string text) =>
        Shown().OfType<Button>().FirstOrDefault(b => b.Text == text || b.Q<Label>("k-btn__label")?.Text == text)
        ?? throw new InvalidOperationException($"no button \"{text}\" on screen; texts: {string.Join(" | ", Texts)}");

    public T ByClass<T>(string className)
        where T : Element =>
        Shown().OfType<T>().FirstOrDefault(e => e.HasClass(className))
        ?? throw new InvalidOperationException($"no {typeof(T).Name} of class {className} on screen");

    /// <summary>The text field whose label reads <paramref name="label"/>.</summary>
    public TextField Field(string label) =>
        Shown().OfType<TextField>().FirstOrDefault(f => f.LabelText == label)
        ?? throw new InvalidOperationException($"no field \"{label}\" on screen");

    /// <summary>
    /// A real click at the middle of the element, then one frame. An element built since the last frame, by a call
    /// outside the frames such as opening a page, has no place on the screen yet: as a player would, the click waits for
    /// the frame that lays it out.
    /// </summary>
    public void Click(Element element)
    {
        for (var frames = 0; element.IsAttached && float.IsNaN(element.WorldBound.X) && frames < 3; frames++)
        {
            Frame();
        }

        if (!element.IsAttached)
        {
            throw new InvalidOperationException($"{element} is no longer on screen: the screen was rebuilt since it was found");
        }

        if (float.IsNaN(element.WorldBound.X))
        {
            throw new InvalidOperationException($"{element} has no place on the screen: it was never laid out");
        }

        var centre = element.WorldBound.Center * Panel.Scale;
        Host.PointerMove(centre.X, centre.Y);
        Host.Click(centre.X, centre.Y);
        Frame();
    }

    /// <summary>Lets the screen settle for a frame, then clicks the button that shows the text.</summary>
    public void Click(string buttonText)
    {
        Frame();
        Click(Button(buttonText));
    }

    /// <summary>Lets the screen settle for a frame, then clicks the first shown element that matches.</summary>
    public void Click(Func<Element, bool> match)
    {
        Frame();
        Frame();
        Click(Shown().FirstOrDefault(match) ?? throw new InvalidOperationException("nothing on screen matches"));
    }

    /// <summary>Clicks into the field, selects what it holds and types over it.</summary>
    public void Type(string fieldLabel, string text)
    {
        Frame();
        Click(Field(fieldLabel));
        KeyStroke(Key.A, KeyModifiers.Control);
        Frame();
        Host.Type(text);
        Frame();
    }

    /// <summary>
    /// A key stroke as a real keyboard gives it, within the coming frame: the key goes down, types the character it has on
    /// the host's layout (in upper case or its shifted sign with Shift, none with Control, Alt or Super), and goes up.
    /// </summary>
    public void KeyStroke(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Host.KeyDown(key, modifiers);
        if (TextOf(key, modifiers) is { } text)
        {
            Host.Type(text);
        }

        Host.KeyUp(key, modifiers);
    }

    /// <summary>The text that the key types with the modifiers on the host's layout; none for a key that types nothing.</summary>
    public string? TextOf(Key key, KeyModifiers modifiers)
    {
        var character = Host.Input.Layout.CharacterOf(key);
        if (character == '\0' || (modifiers & (KeyModifiers.Control | KeyModifiers.Alt | KeyModifiers.Super)) != 0)
        {
            return null;
        }

        if ((modifiers & KeyModifiers.Shift) == 0)
        {
            return character.ToString();
        }

        var shifted = UnshiftedSigns.IndexOf(character, StringComparison.Ordinal);
        return (shifted >= 0 ? ShiftedSigns[shifted] : char.ToUpperInvariant(character)).ToString();
    }

    /// <summary>A key goes down and up, then one frame.</summary>
    public void Tap(Key key) => Press(key);

    public void Press(Key key)
    {
        Host.Tap(key);
        Frame();
    }

    public void UntilText(string text, TimeSpan? patience = null) =>
        Until(() => HasText(text), "the text \"" + text + "\"", patience);

    /// <summary>Runs frames of game time until the text is shown; fails once <paramref name="within"/> of game time has passed.</summary>
    public void UntilTextInGameTime(string text, TimeSpan within) =>
        UntilInGameTime(() => HasText(text), "the text \"" + text + "\"", within);

    /// <summary>Runs frames in step with the real clock until the condition holds; fails after the patience.</summary>
    public void Until(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var end = clock.Elapsed + (patience ?? Patience);
        while (!condition())
        {
            if (clock.Elapsed > end)
            {
                throw new TimeoutException($"waited in vain for {what}; phase {Session.Phase}; texts: {string.Join(" | ", Texts)}");
            }

            Frame();
        }
    }

    /// <summary>
    /// Opens the page until it shows <paramref name="shown"/>, closes the deck, has the server push
    /// <paramref name="message"/> in small pieces while the page is hidden, and opens the page again with the
    /// <paramref name="repeat"/> request that opening sends left unanswered, so that what shows is what the page held.
    /// </summary>
    public void ReopenAfterPushWhileHidden(string page, string shown, ServerMessage message, ClientMessage.PayloadOneofCase repeat)
    {
        var server = Server ?? throw new InvalidOperationException("the game has no stand-in of its own");
        App.OpenPage(page);
        UntilText(shown);
        App.Deck.Close();
        var came = false;
        Session.MessageReceived += m => came |= m.PayloadCase == message.PayloadCase;
        server.PushFragmented(Session.Account!.username, message, 64);
        Until(() => came, "the " + message.PayloadCase + " pushed while the page is hidden");
        server.DropNext(repeat);
        App.OpenPage(page);
        Frame();
    }

    /// <summary>The pixels inside an element's box, as the panel lays it out and paints it now, without a frame of the game.</summary>
    public byte[] PixelsOf(Element element)
    {
        Panel.StyleAndLayout();
        var frame = Panel.Render();
        var box = element.WorldBound;
        var scale = Panel.Scale;
        var (left, top) = ((int)MathF.Ceiling(box.X * scale), (int)MathF.Ceiling(box.Y * scale));
        var (width, height) = ((int)MathF.Floor(box.Width * scale) - 1, (int)MathF.Floor(box.Height * scale) - 1);
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            System.Runtime.InteropServices.Marshal.Copy(frame.Pixels + ((top + y) * frame.RowBytes) + (left * 4), pixels, y * width * 4, width * 4);
        }

        return pixels;
    }

    /// <summary>
    /// Runs frames in step with the real clock for the span, and then one more, which begins after it: on a busy machine
    /// the last frame within the span may have begun long before its end, so what the game set to run within the span
    /// (a focus moved a moment later, say) has had its frame only once one begins after it.
    /// </summary>
    public void For(TimeSpan span)
    {
        var end = clock.Elapsed + span;
        while (clock.Elapsed < end)
        {
            Frame();
        }

        Frame();
    }

    /// <summary>Stops the stand-in, as a server that goes away.</summary>
    public void StopServer()
    {
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server = null;
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
            if (ownsServer)
            {
                StopServer();
            }

            continuations.End();
        }
        finally
        {
            HalvornApp.ResetForTests();
        }
    }

    /// <summary>One frame as long as the real time since the last one, so timers and network run together.</summary>
    public void Frame()
    {
        Thread.Sleep(10);
        var now = clock.Elapsed;
        Step(Math.Max(0.001, (now - lastFrame).TotalSeconds));
        lastFrame = now;
    }

    /// <summary>How long the game has run, in the host's time that its timers and time-outs count.</summary>
    public TimeSpan GameTime => TimeSpan.FromSeconds(Host.Time.RealtimeSinceStartupAsDouble);

    /// <summary>
    /// Moves the game's clock on by the span in frames of <see cref="GameStep"/>, as fast as they run: a minute of game time
    /// takes a moment. What the server sends meanwhile comes in with the frames.
    /// </summary>
    public void Advance(TimeSpan span)
    {
        var end = GameTime + span;
        for (var left = span; left > TimeSpan.Zero; left = end - GameTime)
        {
            Step((left < GameStep ? left : GameStep).TotalSeconds);
        }

        lastFrame = clock.Elapsed;
    }

    /// <summary>
    /// Runs frames of <see cref="GameStep"/>, as fast as they run, until the condition holds; fails once <paramref name="within"/>
    /// of game time has passed without it. A time-out of the game is met in a moment, however long it is.
    /// </summary>
    public void UntilInGameTime(Func<bool> condition, string what, TimeSpan within)
    {
        var end = GameTime + within;
        while (!condition())
        {
            if (GameTime >= end)
            {
                throw new TimeoutException($"waited {within.TotalSeconds:0.#} s of game time in vain for {what}; phase {Session.Phase}; texts: {string.Join(" | ", Texts)}");
            }

            Step(GameStep.TotalSeconds);
        }

        lastFrame = clock.Elapsed;
    }

    /// <summary>
    /// Attaches the world view that a window's renderer would bring, over a scene of the window's size: its plates and
    /// floating notes go to the game's own label layer, styled by the game's style sheets, so that they, the mapping from
    /// the world to the screen and what lies under the pointer can be tested without a window.
    /// </summary>
    public WorldView AttachWorld()
    {
        if (App.World is { } attached)
        {
            return attached;
        }

        worldScene = new SceneGraph();
        worldScene.Camera.ScreenSize = new Vector2(Host.Window.PixelWidth, Host.Window.PixelHeight);
        var world = Host.Add(new WorldView());
        continuations.Run(() => world.Init(Session, worldScene, App.WorldLabels));
        // As the game sets them when it attaches its world.
        world.TerritoryLabelsKeepClearOf = taken => App.Hud.Waypoints.ShownLabelBounds(taken);
        world.LabelsPassUnder = taken =>
        {
            App.Hud.Waypoints.Boxes.AddAll(taken);
            Halvorn.Client.Hud.HudFootprint.Collect(App.Onboarding.Root, taken);
        };
        App.World = world;
        Frame();
        return world;
    }

    /// <summary>One frame of the given length, its routines counted, and the toasts it showed recorded.</summary>
    private void Step(double seconds)
    {
        if (worldScene is not null)
        {
            // The window's renderer keeps the camera at the window's size, a resize included.
            worldScene.Camera.ScreenSize = new Vector2(Host.Window.PixelWidth, Host.Window.PixelHeight);
        }

        continuations.Run(() => Host.Step(seconds));
        if (App.Hud is not { } hud)
        {
            return;
        }

        foreach (var (toast, _) in hud.Notices.Toasts)
        {
            if (toastsSeen.Add(toast))
            {
                notices.Add(new Notice(TextOf(toast), toast.HasClass("h-toast--error"), GameTime, NoticeSource.Screen));
            }
        }
    }

    private static string TextOf(Element element) =>
        element is Label label ? label.Text : string.Join(" ", element.Children.Select(TextOf).Where(t => t.Length > 0));

    private static ScreenGame Launch(StandInServer? server, string address, string[]? switches, Action<HeadlessHost>? prepare,
        int width, int height, Halvorn.Engine.Storage.Preferences? preferences = null)
    {
        var host = new HeadlessHost(new HostSetup
        {
            Width = width,
            Height = height,
            CommandLine = [.. switches ?? [], "-server", address],
            Preferences = preferences,
        });
        prepare?.Invoke(host);
        return new ScreenGame(server, host);
    }
}
