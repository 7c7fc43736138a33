/*
 * Builds the staff console overlay and decides what it shows. The constructor makes the elements
 * once and joins composer, backend, palette and feed through events. A line run in the composer
 * reaches OnRun, which sends it to the backend and adds an entry to the feed; the backend's Result
 * event later resolves that entry. Two fields steer the view: view is what is shown now, wanted is
 * what Auto goes back to when the input is empty and the feed is not. Escape can arrive both from
 * the composer and through Close, so the two handlers share escapeFrame and escapeCloses to treat
 * one press once.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Admin;

/// <summary>
/// The staff console overlay: what the rest of the program opens, closes and tests, and the panel that holds the
/// composer, the command palette and the result feed for the life of the program.
/// </summary>
public sealed class AdminConsole
{
    public const string Results = "results";
    public const string Commands = "commands";
    /// <summary>
    /// FitSteps uses these touch heights to work out the room for the step list. TouchLine counts
    /// twice there: as the height of one step row and as part of the reserve kept below the steps.
    /// </summary>
    public const float TouchLine = 48;
    public const float TouchSuggestions = 54;
    public const float TouchHint = 20;
    public const float KeyboardGap = 14;
    private const long TickMs = 100;
    private const long FitMs = 150;
    private const long CopiedAllMs = 1600;
    private const long EscapeCloseMs = 60;

    // The character of the key that opened the console may reach the field a few frames after the key itself. The
    // window is counted in frames, not seconds: the frame that opens the console can itself be slow (the first open
    // builds the whole palette), and a window in seconds would lapse before that late character arrives.
    internal const int HotkeyTextFrames = 5;
    /// <summary>
    /// Far enough below any real frame number that the difference exceeds HotkeyTextFrames even at
    /// frame 0, where it is 1000.
    /// </summary>
    private const int NoHotkey = -1000;

    private readonly HalvornApp app;
    private readonly AdminBackend backend;
    private readonly AdminHistory history;
    private readonly AdminComposer composer;
    private readonly AdminPalette palette;
    private readonly AdminFeed feed;
    private readonly bool touch;
    private readonly bool phone;
    private readonly Element panel;
    private readonly Element roleSlot;
    private readonly Element tabSlot;
    private readonly Element bar;
    private readonly Element legend;
    private readonly Label title;
    private readonly Label server;
    private readonly Label sector;
    private readonly Button clear;
    private readonly Button modeButton;
    private readonly Button copyAll;
    private string view = Commands;
    /// <summary>
    /// The last tab picked by hand, or Results after a line was run. It outlives the view: typing a
    /// query shows the commands without changing it, so clearing the query brings the chosen tab
    /// back.
    /// </summary>
    private string wanted = Results;
    /// <summary>
    /// What the tabs were last built from. The empty start value never equals a signature, which
    /// contains separators, so the first RefreshBar builds them.
    /// </summary>
    private string barState = string.Empty;
    /// <summary>
    /// Starts well in the past so that an Escape in the very first frames still counts as a new
    /// press.
    /// </summary>
    private int escapeFrame = -100;
    /// <summary>
    /// True while a close asked for by Escape is waiting for its delay. Hide clears it, which also
    /// cancels the waiting close.
    /// </summary>
    private bool escapeCloses;
    private int hotkeyFrame = NoHotkey;

    /// <summary>
    /// Builds the tree first and subscribes afterwards, because the handlers use the elements and
    /// RefreshMode at the end touches the mode button, panel, feed and legend. Texts that depend on
    /// the language are mostly left empty here and filled in by Open.
    /// </summary>
    public AdminConsole(HalvornApp app)
    {
        this.app = app;
        history = new AdminHistory(app.Host.Preferences);
        palette = new AdminPalette();
        feed = new AdminFeed
        {
            Clock = () => TimeZoneInfo.ConvertTime(app.Host.Platform.Now, app.Host.Platform.TimeZone).DateTime,
        };
        touch = HalvornApp.Touch;
        phone = PageTouch.Phone;
        backend = new AdminBackend(app.Session, history);
        composer = new AdminComposer(backend, history, palette) { Visible = () => IsOpen };

        Root = K.Box("veil", "adm-root");
        Ui.Show(Root, false);
        Root.RegisterCallback<ClickEvent>(e =>
        {
            // Clicks inside the panel bubble up to the root with another target. Without this
            // test, every click on a button or a result would close the console.
            if (e.Target == Root)
            {
                Hide();
            }
        });
        if (touch)
        {
            PageTouch.Mark(Root);
            PageTouch.SafePadding(Root, phone ? 6 : 10);
            Root.AddClass("adm-root--touch");
        }

        panel = Ui.In(K.Box("adm-panel", phone ? "adm-panel--phone" : touch ? "adm-panel--tablet" : "glass"), Root);
        panel.RegisterCallback<ClickEvent>(_ => composer.Focus());
        TouchText.Guard(panel);

        title = AdminText.Plain(string.Empty, "adm-title");
        roleSlot = K.Row("adm-role", "no-shrink");
        var connection = K.Row("adm-conn");
        connection.Add(K.Box("adm-conn__dot"));
        server = Ui.In(AdminText.Plain(string.Empty, "adm-conn__host"), connection);
        sector = Ui.In(AdminText.Plain(string.Empty, "adm-conn__sector"), connection);
        var close = AdminText.Quiet(K.IconButton("x", Hide));
        modeButton = AdminText.Quiet(K.Button(string.Empty, () =>
        {
            composer.ToggleMode();
            composer.Focus();
        }, K.Tone.Secondary, K.Size.S));
        Ui.Cls(modeButton, "adm-mode", "no-shrink");

        // A phone has no head row: role, mode and close buttons share the input row, and the
        // connection goes into the bar further down. The title is then attached nowhere, though
        // Open still sets its text.
        if (phone)
        {
            composer.InputRow.Insert(0, roleSlot);
            composer.InputRow.Add(Ui.Cls(modeButton, "ml-8"));
            composer.InputRow.Add(Ui.Cls(close, "ml-8"));
        }
        else
        {
            var head = Ui.In(K.Row("adm-head"), panel);
            head.Add(Ui.Cls(K.Icon("terminal", 18, Theme.TextSecondary), "mr-8"));
            head.Add(title);
            head.Add(roleSlot);
            head.Add(connection);
            head.Add(K.Spacer());
            head.Add(Ui.Cls(modeButton, "mr-8"));
            if (!touch)
            {
                head.Add(Ui.Cls(K.Key(KeyNames.Of(Key.Escape)), "mr-8"));
            }
            head.Add(close);
        }

        panel.Add(composer.StepsAbove);
        panel.Add(composer.InputRow);
        panel.Add(composer.Suggestions);
        panel.Add(composer.Hint);
        panel.Add(composer.StepsBelow);

        bar = Ui.In(K.Row("adm-bar"), panel);
        tabSlot = Ui.In(K.Row("no-shrink"), bar);
        clear = Ui.In(Ui.Cls(AdminText.Quiet(K.Button(string.Empty, feed.Clear, K.Tone.Ghost, K.Size.S)), "ml-8"), bar);
        copyAll = Ui.In(Ui.Cls(AdminText.Quiet(K.Button(string.Empty, CopyAll, K.Tone.Ghost, K.Size.S)), "ml-8"), bar);
        // Passes the method, not its text, so the feed can be read at the time of copying instead
        // of now, while it is still empty.
        Clip.Arm(copyAll, feed.AllText);
        bar.Add(K.Spacer());
        if (phone)
        {
            bar.Add(connection);
        }

        var body = Ui.In(K.Box("adm-body"), panel);
        body.Add(palette.Root);
        body.Add(feed.Root);
        legend = Ui.In(K.Row("adm-legend"), panel);
        Ui.Show(legend, !touch);

        // Drops the hotkey's own character before the field gets it. If the console opened at
        // frame 200, a "p" up to frame 205 is swallowed and one at 206 is typed. The first one
        // swallowed ends the window, so a second "p" gets through.
        composer.Input.Field.RegisterCallback<TextInputEvent>(e =>
        {
            if (Frame - hotkeyFrame <= HotkeyTextFrames && e.Text is "p" or "P")
            {
                hotkeyFrame = NoHotkey;
                e.StopPropagation();
                e.PreventDefault();
            }
        }, TrickleDown.TrickleDown);

        // A key that goes down in the field is a new keystroke: its character is the staff member's own.
        composer.Input.Field.RegisterCallback<KeyDownEvent>(_ => hotkeyFrame = NoHotkey, TrickleDown.TrickleDown);
        composer.Run += OnRun;
        // A result the composer produced without the backend: it has no ticket and is complete
        // when added. It still turns wanted to Results, as a sent line does.
        composer.Local += (line, result) =>
        {
            feed.AddLocal(line, result);
            wanted = Results;
            Show(Results);
        };
        // Each change of the input chooses the view anew, so a tab picked by hand can give way as
        // soon as typing goes on.
        composer.Changed += () => Show(Auto());
        composer.ModeChanged += () =>
        {
            RefreshMode();
            Show(Auto());
        };
        composer.EscapePressed += OnEscapeKey;
        feed.CountChanged += RefreshBar;
        feed.Again += entry =>
        {
            composer.Recall(entry);
            composer.Focus();
        };
        backend.Result += feed.Resolve;
        // Losing availability closes an open console. The bar is refreshed too because its
        // commands tab shows the number of commands.
        backend.Changed += () =>
        {
            if (!Available)
            {
                Hide();
            }
            RefreshHeader();
            RefreshBar();
        };
        // Clears the input and the results as well as hiding, so that the next login does not
        // start with the entries of the last one.
        backend.LoggedOut += () =>
        {
            Hide();
            composer.Reset();
            feed.Clear();
            wanted = Results;
        };

        Root.Schedule.Execute(backend.Tick).Every(TickMs);
        if (touch)
        {
            // Polled, since the result depends on the on-screen keyboard's height and on finished
            // layout, and no event handled here reports either.
            Root.Schedule.Execute(FitSteps).Every(FitMs);
        }
        RefreshMode();
    }

    public Element Root { get; }

    public bool IsOpen { get; private set; }

    public bool Available => backend.Available;

    public AdminBackend Backend => backend;

    public AdminComposer Composer => composer;

    public AdminFeed Feed => feed;

    public AdminPalette Palette => palette;

    /// <summary>The view shown: <see cref="Commands"/> or <see cref="Results"/>.</summary>
    public string View => view;

    private int Frame => app.Host.Time.FrameCount;

    /// <summary>
    /// Does nothing if already open or not available. Texts are set on each opening, so a language
    /// changed in between is picked up. The view is chosen before the root is shown, and focus is
    /// taken last, when the field is visible.
    /// </summary>
    public void Open()
    {
        if (IsOpen || !Available)
        {
            return;
        }
        IsOpen = true;
        var input = app.Host.Input;
        // The window starts only if P went down or is held in this frame. Opened in any other way,
        // the console keeps a "p" typed first.
        hotkeyFrame = input.HasKeyboard && (input.WasPressed(Key.P) || input.IsHeld(Key.P)) ? Frame : NoHotkey;
        title.Text = I18n.T("ui.admin.name");
        K.SetButtonText(clear, I18n.T("ui.admin.clear"));
        K.SetButtonText(copyAll, I18n.T("ui.admin.copyAll"));
        backend.Retext();
        RefreshMode();
        feed.Retext();
        RefreshHeader();
        composer.Open();
        Show(Auto());
        Ui.Show(Root, true);
        backend.ReleaseControls();
        composer.FocusNow();
    }

    public void Hide()
    {
        // Comes before the IsOpen test, so a delayed close left over from an Escape cannot shut a
        // console that was reopened meanwhile.
        escapeCloses = false;
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        Ui.Show(Root, false);
        app.BlurText();
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Hide();
        }
        else
        {
            Open();
        }
    }

    /// <summary>The close the rest of the program calls: an Escape of this frame steps back first.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        var input = app.Host.Input;
        // Without an Escape in this frame the caller simply wants the console gone, so no step
        // back is tried.
        if (!(input.HasKeyboard && input.WasPressed(Key.Escape)))
        {
            Hide();
            return;
        }
        // A gap of two or more frames means OnEscapeKey has not handled this press. With
        // escapeFrame at 300, a call at 300 or 301 belongs to the same press and falls through,
        // where stepping back again would undo two steps for one key.
        if (Frame - escapeFrame > 1)
        {
            escapeCloses = false;
            escapeFrame = Frame;
            if (composer.StepBack())
            {
                composer.Focus();
                return;
            }
            Hide();
            return;
        }
        // OnEscapeKey already handled the press. If it found nothing to step back from, the
        // console closes now instead of after the delay; otherwise it stays open.
        if (escapeCloses)
        {
            Hide();
        }
    }

    public void Show(string id)
    {
        view = id;
        Ui.Show(palette.Root, id == Commands);
        Ui.Show(feed.Root, id == Results);
        RefreshBar();
    }

    /// <summary>
    /// Picks the view by the state of the input. The command line shows results; a chosen command
    /// shows results if there are any; a query shows the commands. With an empty input, wanted
    /// decides, but an empty feed gives the commands, so clearing the feed leads away from a blank
    /// list.
    /// </summary>
    public string Auto()
    {
        if (composer.Cli)
        {
            return Results;
        }
        if (composer.HasCommand)
        {
            return feed.Count > 0 ? Results : Commands;
        }
        if (composer.Query.Length > 0)
        {
            return Commands;
        }
        return feed.Count > 0 ? wanted : Commands;
    }

    public string DevAllText() => feed.AllText();

    public void DevType(string text, bool enter) => composer.DevType(text, enter);

    /// <summary>
    /// The ticket from Send is stored with the entry, which ties the later answer to this line.
    /// Setting wanted keeps the results in view once the input is empty again.
    /// </summary>
    private void OnRun(string command, IReadOnlyList<string> args, string line, AdminHistory.Entry? recall)
    {
        var ticket = backend.Send(command, args);
        feed.Add(ticket, line, recall);
        wanted = Results;
        Show(Results);
    }

    private void OnEscapeKey()
    {
        // Close may have handled the same press in this frame or the one before; the gap is then 0
        // or 1.
        if (Frame - escapeFrame < 2)
        {
            return;
        }
        escapeFrame = Frame;
        if (composer.StepBack())
        {
            composer.Focus();
            return;
        }
        escapeCloses = true;

        // The close waits a moment, so that the keyboard handling of the same frame still finds the console open and
        // does not take the press for one that opens the system menu.
        Root.Schedule.Execute(() =>
        {
            if (escapeCloses)
            {
                Hide();
            }
        }).StartingIn(EscapeCloseMs);
    }

    private void RefreshMode()
    {
        // The button names the mode a click leads to, not the current one.
        K.SetButtonText(modeButton, I18n.T(composer.Cli ? "ui.admin.mode.graphical" : "ui.admin.mode.cli"));
        panel.EnableClass("adm-panel--cli", composer.Cli);
        feed.SetCli(composer.Cli);
        BuildLegend();
    }

    private void RefreshHeader()
    {
        roleSlot.Clear();
        if (backend.RoleName.Length > 0)
        {
            roleSlot.Add(K.Badge(backend.RoleName, backend.Role == AdminRole.Admin ? K.BadgeTone.Accent : K.BadgeTone.Info));
        }
        server.Text = backend.Server;
        sector.Text = backend.Sector;
    }

    private void RefreshBar()
    {
        var results = view == Results && feed.Count > 0;
        // Visibility is set before the signature test because it also depends on the composer's
        // mode and command, which the signature leaves out.
        Ui.Show(clear, results);
        Ui.Show(copyAll, results);
        Ui.Show(tabSlot, !composer.Cli);
        Ui.Show(bar, !(phone && composer.HasCommand));
        var signature = view + "|" + feed.Count + "|" + backend.Commands.Count + "|" + I18n.Locale;
        // Show runs on each change of the input, so the tabs are rebuilt only when the view, a
        // count or the language differs.
        if (signature == barState)
        {
            return;
        }
        barState = signature;
        tabSlot.Clear();
        var tabs = new KTabs(id =>
        {
            wanted = id;
            Show(id);
            composer.Focus();
        });
        tabs.Add(Results, I18n.T("ui.admin.tab.results") + (feed.Count > 0 ? "  " + feed.Count : string.Empty));
        tabs.Add(Commands, I18n.T("ui.admin.tab.commands") + (backend.Commands.Count > 0 ? "  " + backend.Commands.Count : string.Empty));
        // Silent, because drawing the tabs is not a choice: the callback would overwrite wanted
        // and move the focus.
        tabs.Select(view, notify: false);
        foreach (var (_, button) in tabs.Tabs)
        {
            AdminText.Quiet(button);
        }
        tabSlot.Add(tabs);
    }

    private void CopyAll()
    {
        Clip.Copy(feed.AllText());
        K.SetButtonText(copyAll, I18n.T("ui.admin.copied"));
        copyAll.Schedule.Execute(() => K.SetButtonText(copyAll, I18n.T("ui.admin.copyAll"))).StartingIn(CopiedAllMs);
    }

    private void BuildLegend()
    {
        legend.Clear();
        if (touch)
        {
            return;
        }
        var m = composer.Cli;
        var arrows = Ui.In(K.Row("adm-keys"), legend);
        arrows.Add(K.Icon("arrow-up", 10, Theme.TextSecondary));
        arrows.Add(K.Icon("arrow-down", 10, Theme.TextSecondary));
        // Pair adds a label and then a key, so each key passed here belongs to the label of the
        // next call. The arrows drawn above go with "move", Tab with the second label, and
        // Ctrl+Shift+K with the mode text added last.
        Pair(m ? "ui.admin.key.move.cli" : "ui.admin.key.move", KeyNames.Of(Key.Tab));
        Pair(m ? "ui.admin.key.tab.cli" : "ui.admin.key.tab", KeyNames.Of(Key.Enter));
        Pair(m ? "ui.admin.key.enter.cli" : "ui.admin.key.enter", KeyNames.Of(Key.Escape));
        Pair("ui.admin.key.esc", "Ctrl+Shift+K");
        legend.Add(K.Text(I18n.T(m ? "ui.admin.mode.graphical" : "ui.admin.mode.cli"), "adm-legend__text"));

        void Pair(string text, string key)
        {
            legend.Add(K.Text(I18n.T(text), "adm-legend__text"));
            legend.Add(K.Key(key));
        }
    }

    /// <summary>
    /// Gives the step list as many whole rows as fit above the keyboard, or inside the panel when
    /// there is none. With bottom at 486, top at 14 and the keyboard up, the reserve is 48 + 54 =
    /// 102, and 370 / 48 gives 7 rows, or 336 units.
    /// </summary>
    private void FitSteps()
    {
        if (!IsOpen || !composer.HasCommand || !panel.IsAttached)
        {
            return;
        }
        var k = TouchText.KeyboardHeight(panel);
        var top = Root.Computed.PaddingTop.Value + composer.StepsAbove.Layout.Y;
        var bottom = k > 0
            ? Root.ResolvedHeight - k - KeyboardGap
            : Root.Computed.PaddingTop.Value + panel.ResolvedHeight - panel.Computed.PaddingBottom.Value;
        // Sizes can be NaN before layout has run, and casting that to int would give a meaningless
        // row count. The next poll tries again.
        if (!float.IsFinite(top) || !float.IsFinite(bottom))
        {
            return;
        }
        var reserve = k > 0 ? TouchLine + TouchSuggestions : TouchLine + TouchSuggestions + TouchHint;
        var rows = (int)Math.Floor((bottom - top - reserve) / TouchLine);
        // With the keyboard up the steps may vanish entirely; without it one row stays, even if
        // the sum is negative.
        rows = Math.Max(rows, k > 0 ? 0 : 1);
        composer.SetStepRoom(rows * TouchLine);
    }
}
