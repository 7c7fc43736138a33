/*
 * Runs the in-game pause menu as a veil with one card, which Build makes afresh from the current
 * state whenever something shown on it changes. Open and Close switch the veil, except on phones,
 * where both pass the call on to the deck's hub. Logging out and quitting go through Confirmed,
 * which shares armed and armedUntil with Update: a first tap arms the item, and Update disarms it
 * once the time is up. Update must therefore run regularly while the menu is open.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Screens;

/// <summary>
/// The pause menu over the game: where the player is safe, and resume, pages, feedback, full screen, leaving and quitting.
/// Signing out and quitting need a second tap within 3 s. On phones the deck's hub stands in for it.
/// </summary>
public sealed class SystemMenu
{
    public const float ArmSeconds = 3f;
    private const long EnterMs = 30;
    private const long ModeRebuildMs = 400;

    /// <summary>The window the switch gives while the player has picked no size of their own, in logical pixels.</summary>
    private const int WindowedWidth = 1600;
    private const int WindowedHeight = 900;

    private readonly GameSession session;
    private readonly HalvornApp app;
    private string armed = string.Empty;
    private double armedUntil;
    private bool open;

    public SystemMenu(GameSession session, HalvornApp app)
    {
        this.session = session;
        this.app = app;
        Root = K.Box("veil", "a-wrap", "sm-veil");
        if (HalvornApp.Touch)
        {
            Root.AddClass("touch");
            Root.AddClass(PageTouch.Phone ? "phone" : "tablet");
        }

        // Clicks on the card arrive here too; only one on the veil itself closes the menu.
        Root.RegisterCallback<ClickEvent>(e =>
        {
            if (ReferenceEquals(e.Target, Root))
            {
                Close();
            }
        });
        Ui.Show(Root, false);
        app.LocaleChanged += () =>
        {
            // A closed menu needs no work here, because Open builds the card in whatever language
            // is then current.
            if (open)
            {
                Build();
            }
        };
    }

    public Element Root { get; }

    public static bool Phone => HalvornApp.Device == DeviceClass.Phone;

    /// <summary>
    /// On phones Open returns before setting the field, so the deck has to be asked.
    /// </summary>
    public bool IsOpen => Phone ? app.Deck.HubOpen : open;

    /// <summary>The id of the item waiting for its second tap; empty for none.</summary>
    public string Armed => armed;

    /// <summary>
    /// Unscaled time keeps the confirmation window at real seconds even if game time is slowed or
    /// stopped.
    /// </summary>
    private double Now => session.Host.Time.UnscaledTimeAsDouble;

    private static bool Desk => !HalvornApp.Touch && !HalvornApp.IsWeb;

    public void Open()
    {
        // Outside these two phases the call does nothing; a dropped connection still allows the
        // menu, so the player can leave while reconnecting.
        if (session.Phase is not (SessionPhase.Playing or SessionPhase.Reconnecting))
        {
            return;
        }

        if (Phone)
        {
            app.Deck.OpenHub();
            return;
        }

        // Close leaves an armed item as it is, so it is cleared here, before Build reads it.
        // Closing and reopening within the 3 s thus asks for both taps again.
        armed = string.Empty;
        open = true;
        Ui.Show(Root, true);
        session.ReleaseAllFiring();
        Build();
    }

    public void Close()
    {
        if (Phone)
        {
            if (app.Deck.HubOpen)
            {
                app.Deck.Close();
            }

            return;
        }

        if (open)
        {
            open = false;
            Ui.Show(Root, false);
        }
    }

    public void Update()
    {
        // An item armed at 10.0 s stays armed up to 13.0 s; the first update after that rebuilds
        // the card with the ordinary label.
        if (open && armed.Length > 0 && Now > armedUntil)
        {
            armed = string.Empty;
            Build();
        }
    }

    public void Go(string pageId)
    {
        // Closing comes first so that the page does not open underneath the menu.
        Close();
        app.OpenPage(pageId);
    }

    public void ToggleFullscreen()
    {
        var window = session.Host.Window;
        // Every mode other than windowed counts as full screen here, and the way back is always
        // borderless at the display's size.
        if (window.Mode != WindowMode.Windowed)
        {
            // A size the player chose goes through Gfx.SizeFor. Otherwise the logical default is
            // scaled to pixels: at a content scale of 1.5, 1600 × 900 becomes 2400 × 1350.
            var (width, height) = Gfx.ChosenSize.Width > 0
                ? Gfx.SizeFor(WindowMode.Windowed, window.Display.Width, window.Display.Height, window.ContentScale)
                : ((int)MathF.Round(WindowedWidth * window.ContentScale), (int)MathF.Round(WindowedHeight * window.ContentScale));
            window.SetMode(WindowMode.Windowed, width, height);
        }
        else
        {
            window.SetMode(WindowMode.Borderless, window.Display.Width, window.Display.Height);
        }

        Gfx.LogWindow();

        // The full screen item takes its label and icon from the window mode at build time, so the
        // card is rebuilt after a delay. The menu may have been closed by then, hence the check.
        Root.Schedule.Execute(() =>
        {
            if (open)
            {
                Build();
            }
        }).StartingIn(ModeRebuildMs);
    }

    /// <summary>The line that says whether the player is safe: docked beats a protection zone.</summary>
    public static (string Key, bool Safe) Where(Tarnell.V1.PlayerState? player) => player switch
    {
        { AtStation: true } => ("ui.pause.docked", true),
        { InProtectionZone: true } => ("ui.pause.safe", true),
        _ => ("ui.pause.exposed", false),
    };

    /// <summary>The footer's first line: the server without its scheme, the version and the installed build.</summary>
    public static string Footer(string baseUrl, string version, long installedBuild)
    {
        // The scheme match is case-sensitive, and an address with neither prefix is shown
        // unchanged.
        var server = baseUrl.StartsWith("https://", StringComparison.Ordinal) ? baseUrl["https://".Length..]
            : baseUrl.StartsWith("http://", StringComparison.Ordinal) ? baseUrl["http://".Length..] : baseUrl;
        var line = server + "  ·  " + version;
        // Zero or less means no build number is known, so the line ends with the version.
        return installedBuild > 0 ? line + "  ·  " + installedBuild.ToString(CultureInfo.InvariantCulture) : line;
    }

    private void Build()
    {
        // Replaces the whole card but leaves armed and open alone, so it can run at any time
        // without losing a pending confirmation.
        Root.Clear();
        var card = Ui.In(K.Box("sm-card", "glass", "a-enter"), Root);
        // Each new card starts with the entry class and drops it 30 ms later, so every rebuild
        // goes through that change again.
        card.Schedule.Execute(() => card.RemoveClass("a-enter")).StartingIn(EnterMs);
        var mark = Ui.In(K.Box("sm-mark"), card);
        if (session.Host.Resources.Exists("Brand/icon.svg"))
        {
            mark.Style.BackgroundImage = BackgroundImage.FromPath("Brand/icon");
        }

        card.Add(K.Text("TARNELL", "sm-word"));
        // With no player state yet, Where falls through to the exposed case, so the menu shows the
        // warning rather than claiming safety.
        var (whereKey, safe) = Where(session.Player);
        var where = Ui.In(K.Text(I18n.T(whereKey), "sm-where", "wrap"), card);
        where.Style.Color = safe ? Theme.Success : Theme.Warning;

        Item(card, "ui.pause.resume", "chevron-right", K.Tone.Primary, Close);
        Item(card, "ui.page.options", "settings", K.Tone.Secondary, () => Go("options"));
        Item(card, "ui.page.map", "map", K.Tone.Secondary, () => Go("map"));
        Item(card, "ui.page.quests", "target", K.Tone.Secondary, () => Go("quests"));
        Item(card, "ui.feedback", "message-square", K.Tone.Secondary, () =>
        {
            Close();
            app.Feedback.Open();
        });
        // Window mode and quitting are offered only where the app is neither on touch nor on the
        // web.
        if (Desk)
        {
            var full = session.Host.Window.Mode != WindowMode.Windowed;
            Item(card, full ? "ui.pause.windowed" : "ui.pause.fullscreen", full ? "minimize" : "maximize", K.Tone.Secondary, ToggleFullscreen);
        }

        card.Add(Ui.Cls(K.Divider(), "mt-12", "mb-12"));
        // Unlike logging out and quitting, going back to the start screen takes a single tap.
        Item(card, "ui.toStart", "chevron-left", K.Tone.Secondary, () =>
        {
            Close();
            session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        });
        Confirmed(card, "logout", "ui.logout", "log-out", () =>
        {
            Close();
            app.Logout();
        });
        if (Desk)
        {
            Confirmed(card, "quit", "ui.pause.quit", "x", () => session.Host.Quit());
        }

        // Without an updater the build counts as 0, which Footer leaves out.
        card.Add(K.Text(Footer(app.Api.BaseUrl, HalvornApp.VersionLabel, app.Updates?.InstalledBuild ?? 0), "sm-foot"));
        if (!HalvornApp.Touch)
        {
            card.Add(K.Text(I18n.T("ui.pause.hint"), "sm-foot"));
        }
    }

    private static void Item(Element card, string key, string icon, K.Tone tone, Action run) =>
        card.Add(K.Button(I18n.T(key), run, tone, K.Size.L, Art.Icon(icon))).AddClass("sm-item");

    /// <summary>A two-tap item: the first tap arms it (and disarms any other), the second within 3 s runs it.</summary>
    private void Confirmed(Element card, string id, string key, string icon, Action run)
    {
        // Fixes the label and tone for this card; the click handler reads armed again, so it acts
        // on the state at the time of the tap.
        var isArmed = armed == id;
        var button = K.Button(I18n.T(isArmed ? "ui.pause.really" : key), () =>
        {
            // The time is not compared here; a late tap counts as a first one because Update has
            // already cleared armed.
            if (armed == id)
            {
                // Cleared before running, so another tap on the same button would have to arm it
                // again.
                armed = string.Empty;
                run();
                return;
            }

            armed = id;
            armedUntil = Now + ArmSeconds;
            // Rebuilding shows the question on this item and puts the normal label back on any
            // other, since armed holds a single id.
            Build();
        }, isArmed ? K.Tone.Danger : K.Tone.Ghost, K.Size.L, Art.Icon(icon));
        button.AddClass("sm-item");
        button.Name = "sm-" + id;
        card.Add(button);
    }
}
