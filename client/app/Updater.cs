using System.Globalization;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.App;

/// <summary>Tells a native build when a newer one has been published, from the server's "VERSION.txt" manifest.</summary>
/// <remarks>It downloads and installs nothing itself: its button opens the platform's download in the browser.</remarks>
public sealed class Updater : Component
{
    public const string ManifestName = "VERSION.txt";

    private static readonly TimeSpan requestTimeout = TimeSpan.FromSeconds(15);

    private Element? bar;
    private Label? text;
    private Element? track;
    private Element? fill;
    private Button? action;
    private Button? later;
    private bool dismissed;
    private bool checking;
    private HalvornApp? owner;
    private Element? root;
    private bool flying;

    public enum State
    {
        Idle = 0,
        Checking = 1,
        UpToDate = 2,
        Available = 3,
        Downloading = 4,
        Verifying = 5,
        Ready = 6,
        Failed = 7,
    }

    public event Action? Changed;

    public State Current { get; private set; } = State.Idle;

    public long InstalledBuild { get; private set; }

    public long PublishedBuild { get; private set; }

    public float Progress { get; private set; }

    public string Error { get; private set; } = string.Empty;

    /// <summary>The manifest's checksum for this platform, lower-cased; kept for a verification this build does not run.</summary>
    public string PublishedChecksum { get; private set; } = string.Empty;

    public bool BarShown => bar is not null && Ui.IsShown(bar);

    public static string Platform =>
        HalvornApp.IsWeb ? string.Empty
        : OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "macos"
        : OperatingSystem.IsAndroid() ? "android"
        : OperatingSystem.IsLinux() ? "linux"
        : string.Empty;

    public static string Base => (HalvornApp.Arg("-updates") ?? HalvornApp.DefaultServer).TrimEnd('/') + "/download/";

    /// <summary>Entries of a manifest: key and value split at the first colon, trimmed; a later key wins.</summary>
    public static Dictionary<string, string> ParseManifest(string text)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                entries[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }

        return entries;
    }

    public void Init(HalvornApp owner, Element root)
    {
        ArgumentNullException.ThrowIfNull(owner);
        InstalledBuild = ReadBuild(Host.Resources.ReadText("build")?.Trim());
        if (HalvornApp.Arg("-installedbuild") is { } given && long.TryParse(given, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            InstalledBuild = number;
        }

        this.owner = owner;
        this.root = root;
        BuildBar(root);
        owner.LocaleChanged += Relabel;

        // In flight the cockpit holds the bottom of the screen: the bar goes to the top.
        owner.PlayingChanged += playing =>
        {
            flying = playing;
            bar?.EnableClass("u-bar--flying", playing);
            Place();
        };
        if (Platform.Length > 0 && InstalledBuild != 0 && !HalvornApp.HasArg("-autopilot") && !HalvornApp.HasArg("-probe")
            && !HalvornApp.HasArg("-noupdate"))
        {
            _ = Check();
        }
    }

    public void CheckNow()
    {
        if (Current is State.Checking or State.Downloading or State.Verifying || checking)
        {
            return;
        }

        dismissed = false;
        _ = Check();
    }

    /// <summary>The bar's element: the text, the progress track and the two buttons.</summary>
    public Element? Bar => bar;

    /// <summary>Whether the bar is showing and not stepped aside for the flight view, a page or a dialog.</summary>
    public bool BarVisible => BarShown && bar?.HasClass("u-bar--aside") == false;

    public override void Update() => Place();

    public void StartUpdate() => Host.OpenUrl(Base + Platform);

    public void OpenDownloadPage() => Host.OpenUrl(HalvornApp.DefaultServer + "/download");

    /// <summary>This build installs nothing itself; the download page does.</summary>
    public void InstallAndRestart()
    {
    }

    private async Task Check()
    {
        checking = true;
        Set(State.Checking);
        var manifest = await Fetch(Base + ManifestName);
        await Awaiters.MainThread;
        checking = false;
        if (manifest is null)
        {
            Set(State.Idle);
            return;
        }

        var entries = ParseManifest(manifest);
        PublishedBuild = entries.TryGetValue("build-" + Platform, out var build) ? ReadBuild(build) : 0;
        PublishedChecksum = entries.TryGetValue("sha256-" + Platform, out var sum) ? sum.ToLowerInvariant() : string.Empty;
        Set(PublishedBuild > InstalledBuild ? State.Available : State.UpToDate);
        if (Current == State.Available && HalvornApp.HasArg("-autoupdate"))
        {
            StartUpdate();
        }
    }

    private static async Task<string?> Fetch(string url)
    {
        try
        {
            using var http = new HttpClient { Timeout = requestTimeout };
            using var answer = await http.GetAsync(new Uri(url)).ConfigureAwait(false);
            return (int)answer.StatusCode < 400 ? await answer.Content.ReadAsStringAsync().ConfigureAwait(false) : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    private static long ReadBuild(string? text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void Set(State state, string error = "")
    {
        Current = state;
        Error = error;
        RefreshBar();
        Changed?.Invoke();
    }

    private void OnAction()
    {
        if (Current == State.Available)
        {
            StartUpdate();
        }
        else if (Current == State.Failed)
        {
            OpenDownloadPage();
        }
    }

    /// <summary>
    /// Keeps the bar off the game's own controls: while it shows, the sign-in card and the display's pills and toasts
    /// make room for it. On the start screen it sits at the bottom, on a phone at the top; in flight it takes the top
    /// of the screen. A page, the launcher or a dialog owns the whole
    /// screen, and the flight view of a phone or tablet has no free strip for it (its top holds the menu and the
    /// notices), so there it steps aside, keeping its state, until the game or the start screen shows again.
    /// </summary>
    private void Place()
    {
        if (bar is null || owner is null)
        {
            return;
        }

        var aside = flying && (HalvornApp.Touch || owner.OverlayOpen);
        bar.EnableClass("u-bar--aside", aside);
        root?.EnableClass("u-bar-shown", !aside && Ui.IsShown(bar));
    }

    private void BuildBar(Element root)
    {
        bar = Ui.In(K.Box("u-bar", "glass", "a-enter"), root);
        bar.Add(K.Icon(Art.Icon("arrow-down"), 20, Theme.TextPrimary));
        var column = Ui.In(K.Col("grow", "ml-12"), bar);
        column.Style.FlexShrink = 1;
        text = Ui.In(K.Text(string.Empty, "t-14", "t-medium", "wrap"), column);
        track = Ui.In(K.Box("u-track"), column);
        fill = Ui.In(K.Box("u-fill"), track);
        action = Ui.In(Ui.Cls(K.Button(" ", OnAction, K.Tone.Primary, K.Size.S), "ml-12"), bar);
        later = Ui.In(Ui.Cls(K.Button(I18n.T("ui.update.later"), () =>
        {
            dismissed = true;
            RefreshBar();
        }, K.Tone.Ghost, K.Size.S), "ml-8"), bar);
        Ui.Show(bar, false);
    }

    /// <summary>Gives the bar the texts of the new language; the options page changes it while the bar may be showing.</summary>
    private void Relabel()
    {
        if (later is not null)
        {
            K.SetButtonText(later, I18n.T("ui.update.later"));
        }

        RefreshBar();
    }

    private void RefreshBar()
    {
        if (bar is null)
        {
            return;
        }

        if (dismissed || Current is not (State.Available or State.Downloading or State.Verifying or State.Ready or State.Failed))
        {
            Ui.Show(bar, false);
            return;
        }

        if (!Ui.IsShown(bar))
        {
            var shown = bar;
            shown.Schedule.Execute(() => shown.RemoveClass("a-enter")).StartingIn(60);
        }

        Ui.Show(bar, true);
        var moving = Current is State.Downloading or State.Verifying;
        Ui.Show(track!, moving);
        Ui.SetFill(fill!, Progress);
        Ui.Show(action!, !moving);
        Ui.Show(later!, Current is State.Available or State.Failed);
        switch (Current)
        {
            case State.Available:
                text!.Text = I18n.T("ui.update.available");
                K.SetButtonText(action!, I18n.T(OperatingSystem.IsAndroid() ? "ui.update.download" : "ui.update.install"));
                break;
            case State.Downloading:
                text!.Text = I18n.T("ui.update.downloading", ("percent", (int)Math.Round(Progress * 100, MidpointRounding.ToEven)));
                break;
            case State.Verifying:
                text!.Text = I18n.T("ui.update.verifying");
                break;
            case State.Ready:
                text!.Text = I18n.T("ui.update.ready");
                K.SetButtonText(action!, I18n.T("ui.update.restart"));
                break;
            case State.Failed:
                text!.Text = I18n.T("ui.update.failed") + (Error.Length > 0 ? "  " + Error : string.Empty);
                K.SetButtonText(action!, I18n.T("ui.update.openPage"));
                break;
        }

    }
}
