/*
 * Draws the result feed and keeps one box per entry, newest on top. Built makes an entry's lasting
 * elements once; Render then empties and refills its body from the entry's current state, so it
 * can be called again after an answer, a sort, a mode change or a switch between table and text.
 * Removed takes the box out and brings back the empty note. The cli flag changes how answers are
 * drawn: the command line shows plain text, the graphical mode can show sortable tables.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Admin;

/// <summary>The feed's elements: one box per entry with its state, its answer, its table and its copy buttons.</summary>
public sealed partial class AdminFeed
{
    private const float HeaderTouch = 48;
    private const float HeaderDesktop = 30;
    private const float RowTouch = 32;
    private const float RowDesktop = 26;
    /// <summary>
    /// Height added to a table block beyond its header and rows; WidePad does the same for a block
    /// of wide text.
    /// </summary>
    private const float TablePad = 10;
    private const float WideLine = 16;
    private const float WidePad = 14;
    private const long CopiedMs = (long)(CopiedSeconds * 1000);
    private const float WheelStep = 48;

    private readonly ScrollView scroll;
    private readonly Label empty;
    private readonly bool touch;
    private bool cli;

    public AdminFeed()
    {
        touch = HalvornApp.Touch;
        Root = K.Box("adm-feed");
        scroll = Ui.In(K.Scroll(), Root);
        empty = Ui.In(K.Empty(string.Empty), scroll);
        empty.EnableMarkup = false;
        Retext();
    }

    public event Action<AdminHistory.Entry>? Again;

    public Element Root { get; }

    public bool CliRendering => cli;

    /// <summary>
    /// Returns early when nothing changes, since the console calls this on each opening and a
    /// redraw rebuilds every entry. The flag is set before Retext and Render because both read it.
    /// </summary>
    public void SetCli(bool on)
    {
        if (on == cli)
        {
            return;
        }
        cli = on;
        Root.EnableClass("adm-feed--cli", on);
        Retext();
        foreach (var entry in entries)
        {
            Render(entry);
        }
    }

    public void Retext() => empty.Text = I18n.T(cli ? "ui.admin.empty.cli" : "ui.admin.empty.results");

    /// <summary>
    /// Runs once per entry and must set Icon, Body and Box before the Render at its end, which does
    /// nothing while one of them is null.
    /// </summary>
    partial void Built(Entry entry)
    {
        var box = K.Box("adm-entry");
        var head = Ui.In(K.Row("adm-entry__head"), box);
        entry.Icon = Ui.In(Ui.Cls(K.Icon("rotate-cw", 14, Theme.TextMuted), "mr-8"), head);
        head.Add(K.Text(">", "adm-entry__prompt"));
        head.Add(Selectable(AdminText.Plain(entry.Line, "adm-entry__cmd")));
        // In a custom format ":" stands for the culture's time separator, so the invariant culture
        // keeps the time in the form 14:05:09 everywhere.
        head.Add(K.Text(entry.Started.ToString("HH:mm:ss", CultureInfo.InvariantCulture), "adm-entry__time"));
        // Entries without a recall cannot be put back into the composer, so they get no button for
        // it.
        if (entry.Recall is { } recall)
        {
            head.Add(AdminText.Quiet(K.Button(I18n.T("ui.admin.again"), () => Again?.Invoke(recall), K.Tone.Ghost, K.Size.S)));
        }
        // The text comes from a function because the result is usually not there yet when the
        // button is made.
        entry.Copy = Clip.Arm(AdminText.Quiet(K.Button(I18n.T("ui.admin.copy"), () => CopyOut(entry), K.Tone.Ghost, K.Size.S)),
            () => TextOf(entry));
        head.Add(entry.Copy);
        entry.Body = Ui.In(K.Col("adm-entry__body"), box);
        entry.Box = box;
        if (empty.Parent is not null)
        {
            empty.RemoveFromParent();
        }
        // The new entry goes in front, and the scroll position returns to the top so that it is
        // seen even if the reader had scrolled down.
        scroll.Insert(0, box);
        scroll.ScrollOffset = System.Numerics.Vector2.Zero;
        Render(entry);
    }

    /// <summary>
    /// The entry must already be out of the list when this runs; otherwise the count is not zero
    /// for the last one and the empty note stays away.
    /// </summary>
    partial void Removed(Entry entry)
    {
        entry.Box?.RemoveFromParent();
        if (entries.Count == 0 && empty.Parent is null)
        {
            scroll.Add(empty);
        }
    }

    partial void Render(Entry entry)
    {
        if (entry.Box is not { } box || entry.Body is not { } body || entry.Icon is not { } icon)
        {
            return;
        }
        var result = entry.Result;
        // The order of the cases matters: timeout and lost connection are told apart by kind
        // before Ok is looked at, and the last case takes the answers that failed.
        var (state, iconName, tint) = result switch
        {
            null => ("adm-entry--wait", "rotate-cw", Theme.TextMuted),
            { Kind: AdminResultKind.Timeout } => ("adm-entry--late", "triangle-alert", Theme.Warning),
            { Kind: AdminResultKind.ConnectionLost } => ("adm-entry--err", "triangle-alert", Theme.Danger),
            { Ok: true } => ("adm-entry--ok", "check", Theme.Success),
            _ => ("adm-entry--err", "triangle-alert", Theme.Danger),
        };
        // Goes through all four classes, so the one from the previous state is switched off when
        // the new one is set. A waiting entry that succeeds drops "wait" and keeps just "ok".
        foreach (var name in new[] { "adm-entry--wait", "adm-entry--late", "adm-entry--err", "adm-entry--ok" })
        {
            box.EnableClass(name, name == state);
        }
        icon.Style.BackgroundImage = BackgroundImage.FromPath(K.IconRoot + iconName);
        K.SetIconTint(icon, tint);
        if (entry.Copy is { } copy)
        {
            // Hidden while waiting and after a timeout or a lost connection, where there is no
            // answer to copy.
            Ui.Show(copy, result is { Kind: AdminResultKind.Answer });
        }
        body.Clear();
        switch (result)
        {
            case null:
                body.Add(K.Text(I18n.T("ui.admin.waiting"), "adm-entry__note", "c-muted"));
                return;
            case { Kind: AdminResultKind.Timeout }:
                body.Add(K.Text(I18n.T("ui.admin.timeout", ("seconds", (int)AdminBackend.TimeoutSeconds)), "adm-entry__note", "c-warning"));
                return;
            case { Kind: AdminResultKind.ConnectionLost }:
                body.Add(K.Text(I18n.T("ui.admin.lost"), "adm-entry__note", "c-danger"));
                return;
        }
        // The null case returned above, so the result is present here and its kind is neither of
        // the two failures.
        RenderAnswer(entry, result!, body);
    }

    /// <summary>The translated note of a result's code: a code read from the text wins when it has a text.</summary>
    public static string? NoteKey(AdminResult result)
    {
        // A code found in the text is used only if it has a translation; otherwise the result's
        // own code gets its turn. If that is empty or has no translation either, the method
        // returns null and no note is drawn.
        var code = AdminRules.TextCode(result);
        if (code is null || !I18n.Has("adminResult." + code))
        {
            code = result.Code;
        }
        return code.Length > 0 && I18n.Has("adminResult." + code) ? "adminResult." + code : null;
    }

    private void RenderAnswer(Entry entry, AdminResult result, Element body)
    {
        if (NoteKey(result) is { } key)
        {
            var code = key["adminResult.".Length..];
            // A successful result with a note is still shown as a warning, unless the code is
            // reload_applied.
            var tone = !result.Ok ? "c-danger" : code == "reload_applied" ? "c-success" : "c-warning";
            body.Add(K.Text(I18n.T(key), "adm-entry__note", tone));
        }
        var textTone = result.Ok ? "c-2" : "c-danger";
        // The command line ignores the parsed table and prints the full text, using the table only
        // as a sign that the lines are wide. Returning here also means no table toggle in this
        // mode.
        if (cli)
        {
            if (result.Text.Length == 0)
            {
                return;
            }
            body.Add(result.Table is not null ? Wide(result.Text, result.Ok) : Selectable(AdminText.Plain(result.Text, "adm-entry__text", textTone)));
            Codes(body, result.Text);
            return;
        }
        if (result.Table is not { } table || entry.AsText)
        {
            if (result.Text.Length > 0)
            {
                body.Add(Selectable(AdminText.Plain(result.Text, "adm-entry__text", textTone)));
            }
        }
        else
        {
            if (table.Caption.Length > 0)
            {
                body.Add(Selectable(AdminText.Plain(table.Caption, "adm-entry__text", textTone)));
            }
            if (table.Rows.Count > 0)
            {
                body.Add(Table(entry));
            }
            if (table.Footer.Length > 0)
            {
                body.Add(Selectable(AdminText.Plain(table.Footer, "adm-entry__text", "c-muted")));
            }
        }
        // Searches the whole text even when a table is drawn, so codes standing in its cells get a
        // copy row too.
        Codes(body, result.Text);
        if (result.Table is not null)
        {
            var toggle = AdminText.Quiet(K.Button(I18n.T(entry.AsText ? "ui.admin.asTable" : "ui.admin.asText"), () =>
            {
                // The choice is kept on the entry, so it survives later redraws, such as a change
                // of mode and back.
                entry.AsText = !entry.AsText;
                Render(entry);
            }, K.Tone.Ghost, K.Size.S));
            toggle.AddClass("adm-entry__toggle");
            body.Add(toggle);
        }
    }

    private static Label Selectable(Label label)
    {
        // Selecting text needs pointer events, so the label must stop ignoring them.
        label.Selectable = true;
        label.IgnorePointer = false;
        return label;
    }

    /// <summary>A copy row for every distinct one-off code in the answer's text.</summary>
    private static void Codes(Element body, string text)
    {
        var codes = Codes(text);
        if (codes.Count == 0)
        {
            return;
        }
        var box = Ui.In(K.Col("adm-codes"), body);
        foreach (var code in codes)
        {
            var row = Ui.In(K.Row("adm-code"), box);
            row.Add(Selectable(AdminText.Plain(code, "adm-code__text")));
            // Declared first because the click handler refers to the button it is being built
            // into. The handler runs on a click, when the variable has been assigned.
            Button? button = null;
            button = Clip.Arm(AdminText.Quiet(K.Button(I18n.T("ui.admin.copy"), () =>
            {
                Clip.Copy(code);
                Copied(button!, "ui.admin.copy");
            }, K.Tone.Secondary, K.Size.S)), () => code);
            row.Add(button);
        }
    }

    private static void Copied(Button button, string back)
    {
        K.SetButtonText(button, I18n.T("ui.admin.copied"));
        // The label is translated when the delay ends, not when the button is clicked, so it
        // follows a language changed in between.
        button.Schedule.Execute(() => K.SetButtonText(button, I18n.T(back))).StartingIn(CopiedMs);
    }

    private static void CopyOut(Entry entry)
    {
        if (entry.Result is null || entry.Copy is null)
        {
            return;
        }
        Clip.Copy(TextOf(entry));
        Copied(entry.Copy, "ui.admin.copy");
    }

    /// <summary>A table's text in a block that scrolls sideways, for the command line.</summary>
    private Element Wide(string text, bool ok)
    {
        var view = SideScroll();
        var label = Ui.In(AdminText.Plain(text, "adm-entry__text", "adm-entry__text--wide", ok ? "c-2" : "c-danger"), view);
        Selectable(label);
        // A first estimate from the number of lines: three lines give 3 * 16 + 14 = 62. The
        // handler below replaces it with the real height once layout has measured the label.
        view.Style.Height = Length.Units((text.Split('\n').Length * WideLine) + WidePad);
        label.RegisterCallback<GeometryChangedEvent>(e =>
        {
            // Skips labels not laid out yet and changes too small to see, so that setting the
            // height does not keep setting off new layout.
            if (e.NewRect.Height > 1 && Math.Abs(e.NewRect.Height - e.OldRect.Height) > 0.01f)
            {
                view.Style.Height = Length.Units(e.NewRect.Height + WidePad);
            }
        });
        return view;
    }

    /// <summary>
    /// A block that scrolls sideways only; an upright wheel turn over it scrolls the feed instead, which a sideways
    /// view would otherwise take for itself.
    /// </summary>
    private ScrollView SideScroll()
    {
        var view = new ScrollView(ScrollMode.Horizontal) { VerticalScrollerVisible = false };
        // Listens on the way down, before the view's own wheel handling. Only a purely upright
        // turn is passed on: a delta of 2 moves the feed by 96 units, while one with a sideways
        // part stays with the table.
        view.RegisterCallback<WheelEvent>(e =>
        {
            if (e.Delta.X == 0 && e.Delta.Y != 0)
            {
                scroll.ScrollOffset += new System.Numerics.Vector2(0, e.Delta.Y * WheelStep);
                e.StopPropagation();
                e.PreventDefault();
            }
        }, TrickleDown.TrickleDown);
        return Ui.Cls(view, "adm-table", "d-hscroll");
    }

    /// <summary>
    /// Needs an entry whose result has a table; RenderAnswer checks this first. All rows are sorted
    /// before the cut to RowLimit, so sorting changes which rows are drawn, not just their order.
    /// </summary>
    private Element Table(Entry entry)
    {
        var table = entry.Result!.Table!;
        var rows = Sorted(table, entry.SortColumn, entry.Descending);
        var columns = table.Columns.Count;
        // Widths are worked out once per column and given to header and cells alike, which keeps
        // the separate rows lined up.
        var widths = Enumerable.Range(0, columns).Select(c => (float)ColumnWidth(table, c)).ToArray();
        var numeric = Enumerable.Range(0, columns).Select(c => NumericColumn(table, c)).ToArray();
        var drawn = Math.Min(rows.Count, RowLimit);
        var h = touch ? HeaderTouch : HeaderDesktop;
        var r = touch ? RowTouch : RowDesktop;
        var view = SideScroll();
        // The height is set outright from the drawn rows. Five rows on a desktop give 30 + 5 * 26
        // + 10 = 170, on touch 48 + 5 * 32 + 10 = 218.
        view.Style.Height = Length.Units(h + (r * drawn) + TablePad);
        var column = Ui.In(K.Col("no-shrink"), view);
        var head = Ui.In(K.Row("adm-tr", "adm-tr--head"), column);
        head.Style.Height = Length.Units(h);
        for (var c = 0; c < columns; c++)
        {
            // A for loop has one shared variable, so without this copy each header would sort by
            // the value c has after the loop.
            var k = c;
            var th = Ui.In(AdminText.RowButton(() =>
            {
                ClickHeader(entry, k);
                Render(entry);
            }, "adm-th"), head);
            th.EnableClass("adm-th--on", entry.SortColumn == c);
            th.Style.Width = Length.Units(widths[c]);
            th.Add(AdminText.Plain(table.Columns[c], "adm-th__label"));
            if (entry.SortColumn == c)
            {
                th.Add(Ui.Cls(K.Icon(entry.Descending ? "arrow-down" : "arrow-up", 11, Theme.TextPrimary), "adm-th__arrow"));
            }
        }
        for (var i = 0; i < drawn; i++)
        {
            var tr = Ui.In(K.Row("adm-tr"), column);
            tr.EnableClass("adm-tr--alt", i % 2 == 1);
            tr.Style.Height = Length.Units(r);
            for (var c = 0; c < columns; c++)
            {
                var td = Ui.In(Selectable(AdminText.Plain(Cell(rows[i], c), "adm-td")), tr);
                td.Style.Width = Length.Units(widths[c]);
                td.EnableClass("adm-td--num", numeric[c]);
            }
        }
        if (rows.Count <= RowLimit)
        {
            return view;
        }
        var wrap = K.Col();
        wrap.Add(view);
        // Tells how many sorted rows were left out, so a cut table is not taken for a complete
        // one.
        wrap.Add(K.Text(I18n.T("ui.admin.moreRows", ("count", rows.Count - RowLimit)), "adm-entry__note", "c-muted"));
        return wrap;
    }

    /// <summary>The elements of one entry, built once when it is added.</summary>
    public sealed partial class Entry
    {
        /// <summary>
        /// Null until Built has run, as are the other elements here, which is why Render and
        /// CopyOut test for it.
        /// </summary>
        public Element? Box { get; internal set; }

        public Element? Icon { get; internal set; }

        public Element? Body { get; internal set; }

        public Button? Copy { get; internal set; }
    }
}
