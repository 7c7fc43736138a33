/*
 * Runs the options page: the tab strip, the tabs other than graphics, and the row builders and
 * commit that all tabs share. Show and Rebuild start a build, and Steps lays it out in pieces:
 * header, strip, columns, then the selected tab. A control made by Choice, Toggle or Slide stores
 * its value through a callback and calls Commit, which saves, applies and either rebuilds or
 * updates a few elements in place. Refresh answers new session data and compares Signature with
 * the one taken at the last build to decide whether a rebuild is needed. Fields that point at
 * elements belong to the latest build and are replaced or cleared by the next.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.Progress;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>
/// The options page: every setting of the client in seven tabs, each change stored and applied at once. It owns the
/// row builders the tabs share and the commit that follows each change.
/// </summary>
public sealed partial class OptionsPage : DeckPage
{
    /// <summary>
    /// How long after the update check is started the page is rebuilt to show the state reached by
    /// then.
    /// </summary>
    private const long UpdateRecheckMs = 2500;
    /// <summary>
    /// A double, so that dividing a byte count by it keeps the fraction for Even to round.
    /// </summary>
    private const double Mebibyte = 1024 * 1024;

    /// <summary>
    /// Id is the value Steps and Signature switch on. Label is a translation key, except for "hud",
    /// whose label is shown as it stands.
    /// </summary>
    private static readonly (string Id, string Label)[] tabIds =
    [
        ("general", "ui.general"), ("graphics", "ui.options.graphics"), ("hud", "HUD"), ("audio", "ui.options.audio"),
        ("controls", "ui.controls"), ("account", "ui.account"), ("info", "ui.options.info"),
    ];

    /// <summary>
    /// Made once with the page. Clearing the root only detaches it, and each build of the account
    /// tab adds the same card again.
    /// </summary>
    private readonly AccountCard accountCard;
    private readonly ScrollMemory scroll = new();
    private ScrollView? leftScroll;
    /// <summary>
    /// The tab the elements on screen were built for. It differs from the field tab between a click
    /// on the strip and the build that follows, and the scroll position of that moment belongs to
    /// this one.
    /// </summary>
    private string builtTab = string.Empty;
    private string tab = "general";
    /// <summary>
    /// Whether the player opened the advanced graphics rows. It lives in the page and is not among
    /// the saved settings, but survives rebuilds and tab changes.
    /// </summary>
    private bool advancedOpen;
    private Element? vramBox;
    private KTabs? presetTabs;
    private Button? advancedToggle;
    private Element? head;
    /// <summary>
    /// The value label of the ping row while the info tab is built, null on other tabs. Refresh
    /// writes to it so that a new ping needs no rebuild.
    /// </summary>
    private Label? pingLabel;
    /// <summary>
    /// The Signature of the data the present build was made from.
    /// </summary>
    private string builtSignature = string.Empty;

    public OptionsPage(GameSession session, HalvornApp app)
        : base(session, app)
    {
        accountCard = new AccountCard(session, app);
        Root.AddClass("o-page");
    }

    public override string Id => "options";

    public override string Icon => Art.Icon("settings");

    public override string Hotkey => "O";

    public string Tab => tab;

    public AccountCard Account => accountCard;

    /// <summary>The support card of the last build of the account tab; none on other tabs.</summary>
    public SupportCard? Support { get; private set; }

    public override void Show() => Rebuild();

    /// <summary>
    /// Not started over for new data: what it shows of the player is the header's balances, and its opening builds it
    /// again all the same. A fight's player states otherwise started its build over with a doubled share each time.
    /// </summary>
    public override bool BuildsAheadAgainOnData => false;

    /// <summary>
    /// Called when the session's data changed: the page is built again only when what it shows changed, so that a
    /// drag, a typed amount or a pressed button survives the player states that arrive while it is open.
    /// </summary>
    public override void Refresh()
    {
        // An empty root means nothing has been built yet or it was cleared, so there is nothing to
        // update in place.
        if (Signature() != builtSignature || Root.ChildCount == 0)
        {
            Rebuild();
            return;
        }

        // The header shows balances that change without a rebuild, so it alone is swapped. Header
        // attaches the new element to the parent itself; it is therefore taken out again and
        // inserted at the index read before the old one was removed, or it could end up below the
        // tabs.
        if (!Narrow && head is not null && head.Parent is { } parent)
        {
            var index = parent.IndexOf(head);
            head.RemoveFromParent();
            head = Header(I18n.T("ui.page.options"), parent);
            head.RemoveFromParent();
            parent.Insert(index, head);
        }

        if (pingLabel is not null)
        {
            pingLabel.Text = PingText();
        }
    }

    /// <summary>Builds the whole page for the current tab.</summary>
    public void Rebuild() => BuildWhole();

    /// <summary>The header and the tab strip, then the tab a card or a section at a time.</summary>
    protected override IEnumerable<object?> Steps()
    {
        // Taken before the first pause. If the data changes while later steps are still to come,
        // the stored value no longer matches and the next Refresh builds again.
        builtSignature = Signature();

        // A rebuild the player set off (showing the advanced rows, a reset, a frame-rate pick) keeps the place they
        // scrolled to; another tab starts at its top.
        scroll.Keep(builtTab, leftScroll?.ScrollOffset.Y ?? 0);
        // Moves on only after the old offset was filed under the old tab, and before the root is
        // cleared. On the first build there is no scroll view, and the offset counts as 0.
        builtTab = tab;
        Root.Clear();
        pingLabel = null;
        head = Header(I18n.T("ui.page.options"), Root);
        yield return null;
        // The field has to change before Rebuild, since the build reads it to choose the tab and
        // the selected strip entry.
        var strip = new KTabs(id =>
        {
            tab = id;
            Rebuild();
        }, Narrow);
        foreach (var (id, label) in tabIds)
        {
            // The HUD label is used untranslated, and a narrow layout takes a different text for
            // the graphics tab.
            strip.Add(id, id == "hud" ? label : I18n.T(id == "graphics" && Narrow ? "ui.gfx.title" : label));
        }

        strip.Select(tab);
        Ui.Cls(strip, Narrow ? "mb-8" : "mb-18", "no-shrink");
        if (!Narrow)
        {
            strip.Style.AlignSelf = AlignSelf.FlexStart;
        }

        TabStrip(strip, Root);
        yield return null;
        var cols = Ui.In(K.Box("d-cols"), Root);
        leftScroll = Ui.In(K.Scroll("d-col"), cols);
        var left = leftScroll.ContentContainer;
        // Cleared before the tab is filled, so that on a tab without these elements Commit and
        // UpdateVram find null and skip them, rather than changing elements of an earlier build.
        vramBox = null;
        presetTabs = null;
        advancedToggle = null;
        Support = null;
        yield return null;
        // The longer tabs are iterators whose pauses are passed on one by one; the others are
        // added in one go. "general" has no case of its own and is reached through the default.
        switch (tab)
        {
            case "graphics":
                foreach (var step in GraphicsTab(left))
                {
                    yield return step;
                }

                // Needs cols as well as left, because outside touch devices the panel is a second
                // column. Running after the tab puts it last on touch.
                MemoryPanel(cols, left);
                break;
            case "hud": HudTab(left); break;
            case "audio": AudioTab(left); break;
            case "controls":
                foreach (var step in Controls(left))
                {
                    yield return step;
                }

                break;
            case "account": AccountTab(left); break;
            case "info": InfoTab(left); break;
            default:
                foreach (var step in General(left))
                {
                    yield return step;
                }

                break;
        }

        // Both calls need the finished column: the first looks at each row's next neighbour, and
        // the second puts the scroll position back on content that has to exist by then.
        SeparateRows(left);
        ScrollMemory.Apply(leftScroll, scroll.Restore(tab));
    }

    /// <summary>A hairline parts a row from the row below it; the last row of a card, or one its own buttons follow, has none.</summary>
    private static void SeparateRows(Element left)
    {
        // The desktop frame-rate card holds a slider row, a box of buttons and two toggle rows.
        // The slider row is followed by the buttons and the second toggle by nothing, so those two
        // get the end class and the first toggle keeps its line.
        foreach (var row in left.Query<Element>("o-row"))
        {
            var parent = row.Parent!;
            var next = parent.IndexOf(row) + 1;
            if (next >= parent.ChildCount || !parent[next].HasClass("o-row"))
            {
                row.AddClass("o-row--end");
            }
        }
    }

    /// <summary>Saves and applies every setting after a change, then rebuilds or only marks the preset strip.</summary>
    public void Commit(bool rebuild)
    {
        // Saving and applying come first in both cases. Pass true when the change alters which
        // elements exist or what other controls show; pass false for a change from a control that
        // must survive, such as a slider being dragged.
        Gfx.Save();
        App.ApplyQuality();
        if (rebuild)
        {
            Rebuild();
            return;
        }

        // A fine-tune may just have turned the preset into Custom, so the strip, the hide button
        // and the memory figures are brought up to date in place. On other tabs these three calls
        // find null and do nothing.
        presetTabs?.Select(((int)Gfx.Current).ToString(CultureInfo.InvariantCulture));
        CanHideAdvanced();
        UpdateVram();
    }

    /// <summary>
    /// Adds a label with an optional hint and returns the row, so that the caller can put its
    /// control to the right of the text. A null or empty hint adds no second line. The class o-row
    /// is what SeparateRows searches for.
    /// </summary>
    public static Element Row(Element into, string label, string? hint)
    {
        var row = Ui.In(K.Box("row", "o-row"), into);
        var text = Ui.In(K.Col("grow", "o-row__text"), row);
        // Zero basis plus growth gives the text the space the control leaves, so a long hint wraps
        // instead of squeezing the control.
        text.Style.FlexShrink = 1;
        text.Style.FlexBasis = Length.Units(0);
        text.Add(K.Text(label, "t-14"));
        if (!string.IsNullOrEmpty(hint))
        {
            text.Add(K.Text(hint, "c-muted", "t-12", "wrap"));
        }

        return row;
    }

    /// <summary>
    /// A row with one segment per option. The position in the list serves as the tab id and is the
    /// number handed to pick, so the order of options has to match the meaning of the stored value.
    /// </summary>
    public KTabs Choice(Element into, string label, IReadOnlyList<string> options, int current, Action<int> pick, string? hint = null,
        bool rebuild = false)
    {
        var row = Row(into, label, hint);
        var tabs = new KTabs(id =>
        {
            pick(int.Parse(id, CultureInfo.InvariantCulture));
            Commit(rebuild);
        });
        tabs.AddClass("o-seg");
        for (var i = 0; i < options.Count; i++)
        {
            tabs.Add(i.ToString(CultureInfo.InvariantCulture), options[i]);
        }

        // A stored number outside the list selects the nearest end: 5 with three options selects
        // "2". For an empty list the upper bound is held at 0, because Math.Clamp throws when the
        // maximum is below the minimum. The stored value itself is not changed.
        tabs.Select(Math.Clamp(current, 0, Math.Max(0, options.Count - 1)).ToString(CultureInfo.InvariantCulture));
        row.Add(tabs);
        return tabs;
    }

    /// <summary>
    /// A Choice between off at 0 and on at 1, turned back into a bool for the callback.
    /// </summary>
    public KTabs Toggle(Element into, string label, bool current, Action<bool> pick, string? hint = null) =>
        Choice(into, label, [I18n.T("ui.off"), I18n.T("ui.on")], current ? 1 : 0, i => pick(i == 1), hint);

    /// <summary>A slider that snaps what it stores to its step; the value text shows what was stored.</summary>
    public Slider Slide(Element into, string label, float min, float max, float step, float current, Func<float, string> format,
        Action<float> pick, string? hint = null)
    {
        var row = Row(into, label, hint);
        var value = Ui.In(K.Text(format(current), "o-value", "t-mono"), row);
        var slider = Ui.In(new Slider(min, max, current), row);
        slider.AddClass("o-slider");
        slider.RegisterCallback<ChangeEvent<float>>(e =>
        {
            // The order matters: pick stores the snapped value first, then format runs, because
            // FpsText looks at the stored limit and not just at its argument. Commit(false) comes
            // last and leaves the slider standing, so the drag can go on.
            var v = Snap(e.NewValue, step);
            pick(v);
            value.Text = format(v);
            Commit(false);
        });
        return slider;
    }

    /// <summary>The nearest multiple of the step, ties to the even count of steps.</summary>
    public static float Snap(float value, float step) => step * (float)Math.Round(value / step, MidpointRounding.ToEven);

    /// <summary>
    /// The action only changes values; the commit after it saves and applies them. It rebuilds
    /// because the controls on the tab still show the old ones.
    /// </summary>
    public void ResetRow(Element into, Action reset)
    {
        var row = Ui.In(K.Box("row", "mb-18"), into);
        row.Add(K.Spacer());
        row.Add(K.Button(I18n.T("ui.options.reset"), () =>
        {
            reset();
            Commit(true);
        }, K.Tone.Ghost, K.Size.S, Art.Icon("rotate-cw")));
    }

    /// <summary>
    /// Takes a share, not a percentage: 0.7 gives "70 %". Ties go to the even number, so 0.125
    /// gives 12 and 0.375 gives 38.
    /// </summary>
    public static string Percent(float v) => Even(v * 100.0).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Counts 1,048,576 bytes as one MB. 1,572,864 bytes are 1.5 and become 2, and 2.5 also becomes
    /// 2.
    /// </summary>
    public static string Mb(long bytes) => I18n.Number(Even(bytes / Mebibyte)) + " MB";

    /// <summary>
    /// The one rounding rule behind percentages, megabytes, frame limits and pixel sizes, which
    /// keeps figures shown in different places equal.
    /// </summary>
    public static long Even(double v) => (long)Math.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// Names the device class for the general and graphics tabs; whatever is neither phone nor
    /// tablet counts as desktop.
    /// </summary>
    public static string DeviceName() => I18n.T(HalvornApp.Device switch
    {
        DeviceClass.Phone => "ui.gfx.device.phone",
        DeviceClass.Tablet => "ui.gfx.device.tablet",
        _ => "ui.gfx.device.desktop",
    });

    /// <summary>
    /// The web is tested before touch, so a touch device in a browser is named as web, or as web
    /// app when installed, and not as the app.
    /// </summary>
    public static string PlatformName() => I18n.T(HalvornApp.IsWeb
        ? WebDevice.Installed ? "ui.gfx.platform.webApp" : "ui.gfx.platform.web"
        : HalvornApp.Touch ? "ui.gfx.platform.app" : "ui.gfx.platform.desktop");

    private IEnumerable<object?> General(Element left)
    {
        left.Add(K.Section(I18n.T("ui.language"), true));
        var language = Ui.In(K.Card("mb-8"), left);
        // The strip hands its id straight to App.SetLocale, so the ids have to be locale codes. No
        // Commit is involved, but the locale is part of Signature, so the next Refresh notices a
        // change.
        var locales = new KTabs(App.SetLocale, true).Add("de", "Deutsch").Add("en", "English");
        locales.Select(I18n.Locale);
        language.Add(locales);

        yield return null;
        left.Add(K.Section(I18n.T("ui.options.device")));
        var device = Ui.In(K.Card("mb-8"), left);
        device.Add(K.KeyValue(I18n.T("ui.options.device"), DeviceName()));
        device.Add(K.KeyValue(I18n.T("ui.options.platform"), PlatformName()));
        device.Add(K.Text(I18n.T("ui.options.deviceHint"), "c-muted", "t-12", "wrap", "mt-8"));

        yield return null;
        left.Add(K.Section(I18n.T("ui.privacy.title")));
        var privacy = Ui.In(K.Card("mb-8"), left);
        // Telemetry.Set takes both choices at once. Each toggle passes the other's value as it
        // stands at the click, so changing one keeps the other.
        Toggle(privacy, I18n.T("ui.privacy.crash"), Telemetry.Crash, on => Telemetry.Set(on, Telemetry.Stats), I18n.T("ui.privacy.crashHint"));
        Toggle(privacy, I18n.T("ui.privacy.stats"), Telemetry.Stats, on => Telemetry.Set(Telemetry.Crash, on), I18n.T("ui.privacy.statsHint"));
    }

    public void HudTab(Element left)
    {
        left.Add(K.Section("HUD", true));
        var card = Ui.In(K.Card("mb-8"), left);
        Toggle(card, I18n.T("ui.gfx.motion"), Gfx.Motion, on => Gfx.Motion = on, I18n.T("ui.gfx.motionHint"));
        Toggle(card, I18n.T("ui.gfx.damageNumbers"), Gfx.DamageNumbers, on => Gfx.DamageNumbers = on, I18n.T("ui.gfx.damageNumbersHint"));
        Slide(card, I18n.T("ui.gfx.shake"), 0, 1.5f, 0.05f, Gfx.Shake, Percent, v => Gfx.Shake = v, I18n.T("ui.gfx.shakeHint"));
        // The glass level is left out on the web. Elsewhere a change marks the preset as Custom,
        // because the level is part of it; the graphics tab then opens with its advanced rows
        // shown.
        if (!HalvornApp.IsWeb)
        {
            Choice(card, I18n.T("ui.gfx.glass"), [I18n.T("ui.off"), I18n.T("ui.gfx.glassMenus"), I18n.T("ui.gfx.glassAll")], Gfx.Glass, i =>
            {
                Gfx.Glass = i;
                Gfx.MarkCustom();
            }, I18n.T("ui.gfx.glassHint"));
        }

        Choice(card, I18n.T("ui.gfx.stats"), [I18n.T("ui.off"), "FPS", I18n.T("ui.gfx.statsFull")], Gfx.Stats, i => Gfx.Stats = i,
            I18n.T("ui.gfx.statsHint"));
        // ResetHud leaves the glass level alone, so this button does not bring back the preset.
        ResetRow(left, ResetHud);
    }

    /// <summary>The HUD tab's defaults; the glass level belongs to the graphics preset and stays.</summary>
    public static void ResetHud()
    {
        Gfx.Motion = true;
        Gfx.DamageNumbers = true;
        Gfx.Shake = 1;
        Gfx.Stats = 0;
    }

    public void AudioTab(Element left)
    {
        left.Add(K.Section(I18n.T("ui.options.audio"), true));
        var card = Ui.In(K.Card("mb-8"), left);
        Slide(card, I18n.T("ui.audio.volume"), 0, 1, 0.05f, Gfx.Volume, Percent, v => Gfx.Volume = v, I18n.T("ui.audio.volumeHint"));
        card.Add(K.Notice(K.NoticeTone.Info, I18n.T("ui.audio.silentTitle"), I18n.T("ui.audio.silent"))).AddClass("mt-8");
        ResetRow(left, () => Gfx.Volume = 1);
    }

    /// <summary>
    /// Icon names with the translation keys of their explanations. Controls shows them on touch
    /// devices instead of the keyboard rows.
    /// </summary>
    private static readonly (string Icon, string Key)[] touchControls =
    [
        ("rocket", "ui.touch.stick"), ("crosshair", "ui.touch.fire"), ("flame", "ui.touch.fire2"), ("zap", "ui.touch.boost"),
        ("target", "ui.touch.target"), ("package", "ui.touch.ammo"), ("grip-vertical", "ui.touch.menu"), ("message-square", "ui.touch.chat"),
    ];

    /// <summary>Every key of flight and the shell, each named as the player's keyboard shows it.</summary>
    public static IReadOnlyList<(string Cap, string Key)> KeyRows()
    {
        string Of(Key key) => KeyNames.Of(key);
        // Written once for the row of digit keys and used in two rows, alone and behind the shift
        // key.
        var digits = Of(Key.Digit1) + " – " + Of(Key.Digit0);
        return
        [
            (string.Join(' ', Of(Key.W), Of(Key.A), Of(Key.S), Of(Key.D)), "ui.key.steer"), (Of(Key.Space), "ui.key.fire1"),
            (Of(Key.Q), "ui.key.fire2"), (Of(Key.E), "ui.key.next"), (Of(Key.Escape), "ui.key.clear"), (digits, "ui.key.ammo"),
            (Of(Key.LeftShift) + " + " + digits, "ui.key.ammo2"), (Of(Key.R), "ui.key.ability"), (Of(Key.F), "ui.key.portal"),
            (KeyNames.OfLetter(InputRules.DroneFollowLetter), "ui.key.droneFollow"), (KeyNames.OfLetter(InputRules.DroneAttackLetter), "ui.key.droneAttack"),
            (KeyNames.OfLetter(InputRules.DroneReturnLetter), "ui.key.droneReturn"), (Of(Key.Tab), "ui.key.launcher"), (Of(Key.Enter), "ui.key.chat"),
            (Of(Key.P), "ui.key.admin"),
        ];
    }

    private IEnumerable<object?> Controls(Element left)
    {
        left.Add(K.Section(I18n.T("ui.controls"), true));
        var card = Ui.In(K.Card("mb-8"), left);
        // A touch device gets the icon list, and the iterator ends there, so neither the keyboard
        // rows nor the page hotkeys are added.
        if (HalvornApp.Touch)
        {
            foreach (var (icon, key) in touchControls)
            {
                var row = Ui.In(K.Box("row", "mb-8"), card);
                row.Style.AlignItems = AlignItems.Center;
                row.Add(Ui.Cls(K.Icon(Art.Icon(icon), 20, Theme.TextSecondary), "mr-12"));
                var text = Ui.In(K.Text(I18n.T(key), "c-2", "wrap", "grow"), row);
                text.Style.FlexShrink = 1;
                text.Style.FlexBasis = Length.Units(0);
            }

            yield break;
        }

        foreach (var (cap, key) in KeyRows())
        {
            KeyRow(card, I18n.T(key), cap);
        }

        yield return null;
        left.Add(K.Section(I18n.T("ui.menu")));
        var pages = Ui.In(K.Card("mb-8"), left);
        // Pages with an empty hotkey are passed over, as they would show a blank key cap. The
        // hotkeys are part of Signature on this tab, so a changed set leads to a rebuild.
        foreach (var page in App.Deck.Pages.Where(p => p.Hotkey.Length > 0))
        {
            KeyRow(pages, I18n.T("ui.page." + page.Id), KeyNames.OfHotkey(page.Hotkey));
        }
    }

    private static void KeyRow(Element card, string text, string cap)
    {
        var row = Ui.In(K.Box("row", "mb-8"), card);
        row.Add(K.Text(text, "grow", "c-2"));
        row.Add(K.Key(cap));
    }

    /// <summary>
    /// Adds the account card, the support card when support is open and an offer exists, and the
    /// session card with the name and the ways out.
    /// </summary>
    public void AccountTab(Element left)
    {
        left.Add(accountCard.Root);
        accountCard.Show();
        if (HalvornApp.SupportOpen && HalvornApp.Support is { } offer)
        {
            left.Add(K.Section(I18n.T("ui.support.section")));
            // Uses the session's connection when there is one and the app's otherwise. The info
            // tab picks its server address by the same rule.
            Support = new SupportCard(Session.Api ?? App.Api, offer, App);
            left.Add(Support.Root);
        }

        left.Add(K.Section(I18n.T("ui.options.session")));
        var card = Ui.In(K.Card("mb-8"), left);
        if (Session.Account is { } account)
        {
            var name = Ui.In(K.KeyValue(I18n.T("ui.options.username"), account.username), card);
            if (name.Q<Label>("k-kv__v") is { } value)
            {
                // With markup off, the label shows a name that contains tag-like characters
                // literally instead of interpreting them.
                value.EnableMarkup = false;
            }
        }

        var row = Ui.In(K.Box("row", "wrap-row", "mt-12"), card);
        row.Add(Ui.Cls(K.Button(I18n.T("ui.toStart"), () =>
        {
            // The deck is closed before the session is left, so this page is not still open during
            // the change to the start screen.
            App.Deck.Close();
            Session.LeaveOrderly(GameSession.LeaveGoal.StartScreen);
        }, K.Tone.Secondary, K.Size.M), "mr-8", "mb-8"));
        row.Add(Ui.Cls(App.Social.Confirm("options.logout", I18n.T("ui.logoutForget"), App.Logout, K.Size.M), "mb-8"));
    }

    public void InfoTab(Element left)
    {
        left.Add(K.Section(I18n.T("ui.options.info"), true));
        var card = Ui.In(K.Card("mb-8"), left);
        card.Add(K.KeyValue(I18n.T("ui.options.server"), (Session.Api ?? App.Api).BaseUrl));
        var ping = Ui.In(K.KeyValue("Ping", PingText()), card);
        // The label inside the row is kept so that Refresh can replace its text. A new ping is not
        // part of Signature and therefore causes no rebuild.
        pingLabel = ping.Q<Label>("k-kv__v");
        var client = HalvornApp.VersionLabel;
        // The build number is appended only when it is above zero; without an updater or with 0
        // the version label stands alone.
        if (App.Updates is { InstalledBuild: > 0 } installed)
        {
            client += "  ·  " + installed.InstalledBuild.ToString(CultureInfo.InvariantCulture);
        }

        card.Add(K.KeyValue("Client", client));
        if (!HalvornApp.IsWeb && App.Updates is { } updates)
        {
            var row = Ui.In(K.Box("row", "mt-8"), card);
            row.Style.AlignItems = AlignItems.Center;
            row.Add(K.Text(I18n.T("ui.update.title"), "c-2", "grow"));
            row.Add(K.Text(UpdateText(updates.Current, updates.Progress), "mr-8"));
            row.Add(K.Button(I18n.T("ui.update.check"), () =>
            {
                // The check is started and the page rebuilt 2.5 seconds later, as the row shows
                // the updater's state from the time of its build. A state reached after that
                // appears through Refresh, because the state is part of Signature.
                updates.CheckNow();
                Root.Schedule.Execute(Rebuild).StartingIn(UpdateRecheckMs);
            }, K.Tone.Secondary, K.Size.S));
        }

        var actions = Ui.In(K.Box("row", "wrap-row", "mt-12"), card);
        actions.Add(Ui.Cls(K.Button(I18n.T("ui.feedback"), () =>
        {
            App.Deck.Close();
            App.Feedback.Open();
        }, K.Tone.Secondary, K.Size.M, Art.Icon("message-square")), "mr-8", "mb-8"));
        if (App.Admin is { Available: true } admin)
        {
            actions.Add(Ui.Cls(K.Button(I18n.T("ui.adminConsole"), () =>
            {
                App.Deck.Close();
                admin.Open();
            }, K.Tone.Secondary, K.Size.M, Art.Icon("terminal")), "mb-8"));
        }
    }

    /// <summary>
    /// Expects progress as a share from 0 to 1 and uses it only while downloading, so 0.42 reads as
    /// 42. A state not listed here shows a dash.
    /// </summary>
    public static string UpdateText(Updater.State state, float progress) => state switch
    {
        Updater.State.Checking => I18n.T("ui.update.checking"),
        Updater.State.UpToDate => I18n.T("ui.update.current"),
        Updater.State.Available => I18n.T("ui.update.available"),
        Updater.State.Downloading => I18n.T("ui.update.downloading", ("percent", Even(progress * 100.0))),
        Updater.State.Ready => I18n.T("ui.update.ready"),
        Updater.State.Failed => I18n.T("ui.update.failed"),
        _ => "–",
    };

    private string PingText() => Session.PingMs.ToString(CultureInfo.InvariantCulture) + " ms";

    /// <summary>What the shown tab depends on besides the settings, whose own changes rebuild on purpose.</summary>
    private string Signature()
    {
        var account = Session.Account;
        // The tab, the locale and the session phase count on every tab; the switch adds what a
        // single tab shows. If a tab starts to show further data that changes outside the
        // settings, it has to be added here, or Refresh will leave the old build standing.
        var parts = new List<string> { tab, I18n.Locale, ((int)Session.Phase).ToString(CultureInfo.InvariantCulture) };
        switch (tab)
        {
            case "account":
                // The id and the name both count, so another account and a renamed one each lead
                // to a rebuild; a dash stands for no account.
                parts.Add(account is null ? "-" : account.id.ToString(CultureInfo.InvariantCulture) + account.username);
                parts.Add(HalvornApp.SupportOpen ? "S" : "");
                break;
            case "info":
                // Progress enters as a whole percent, so a running download rebuilds the page when
                // the number shown changes: 0.421 and 0.424 both give 42 and leave it standing.
                parts.Add(App.Updates is { } u ? u.Current + ":" + Even(u.Progress * 100.0) : "");
                parts.Add(App.Admin is { Available: true } ? "A" : "");
                parts.Add((Session.Api ?? App.Api).BaseUrl);
                break;
            case "controls":
                parts.Add(string.Join(",", App.Deck.Pages.Select(p => p.Hotkey)));
                break;
        }

        return string.Join("|", parts);
    }
}
