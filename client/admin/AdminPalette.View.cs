/*
 * Draws the command list and tracks which row is selected. Show rebuilds everything from the given
 * sections and ends by calling Select, which can also be called alone to move the highlight and
 * the detail block without a redraw. Clicks change nothing here: they raise Chosen or Recalled,
 * and the subscriber decides what follows.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;

namespace Halvorn.Client.Admin;

/// <summary>The palette's list: sections of recent lines and commands, with a detail block under the selected one.</summary>
public sealed partial class AdminPalette
{
    /// <summary>
    /// Keyed by object reference, as AdminCommandDef defines no equality: a command object equal in
    /// content but not the one drawn finds no row.
    /// </summary>
    private readonly Dictionary<AdminCommandDef, Element> rows = [];
    private Element? selected;
    private Element? detail;

    public AdminPalette() => Root = K.Scroll("adm-list");

    public event Action<AdminCommandDef>? Chosen;

    public event Action<AdminHistory.Entry>? Recalled;

    public ScrollView Root { get; }

    /// <summary>The row drawn for a command by the last <see cref="Show"/>, if any.</summary>
    public Element? RowOf(AdminCommandDef command) => rows.GetValueOrDefault(command);

    public void Show(IReadOnlyList<Section> sections, AdminCommandDef? current, string query, AdminRole viewer, bool serverListedAny)
    {
        Root.Clear();
        rows.Clear();
        // Clear took these elements out of the list, so the references go too, or Select would
        // work on rows no longer shown.
        selected = null;
        detail = null;
        // Only commands count here: sections holding nothing but recent lines still lead to the
        // empty message.
        if (!sections.Any(s => s.Commands.Count > 0))
        {
            var empty = K.Empty(serverListedAny ? I18n.T("ui.admin.empty.search", ("query", query)) : I18n.T("ui.admin.empty.commands"));
            // The message can contain the typed query, which must appear literally, tags included.
            empty.EnableMarkup = false;
            Root.Add(empty);
            return;
        }
        foreach (var section in sections.Where(s => s.Commands.Count > 0 || s.Lines.Count > 0))
        {
            var head = Ui.In(K.Col("adm-topic"), Root);
            head.Add(AdminText.Plain(section.Title, "adm-topic__name"));
            if (section.Description.Length > 0)
            {
                head.Add(AdminText.Plain(section.Description, "adm-topic__desc"));
            }
            foreach (var (entry, line) in section.Lines)
            {
                var row = Ui.In(AdminText.RowButton(() => Recalled?.Invoke(entry), "adm-row"), Root);
                row.Add(AdminText.Plain(line, "adm-row__line"));
            }
            foreach (var command in section.Commands)
            {
                // A command listed in two sections gets two rows, and the later one is kept for
                // selection.
                rows[command] = Ui.In(CommandRow(command, viewer), Root);
            }
        }
        // Must follow the loop, because Select looks the command up among the finished rows.
        Select(current);
    }

    public void Select(AdminCommandDef? command)
    {
        selected?.RemoveClass("adm-row--on");
        // The old block goes before the new index is taken, since its presence above the row would
        // shift that index by one.
        detail?.RemoveFromParent();
        selected = null;
        detail = null;
        if (command is null || !rows.TryGetValue(command, out var row))
        {
            return;
        }
        row.AddClass("adm-row--on");
        selected = row;
        detail = Detail(command);
        // Places the block directly below its row: a row at index 4 puts it at 5.
        Root.Insert(Root.ContentContainer.IndexOf(row) + 1, detail);
        // Scrolling is deferred, and by then another Select or Show may have replaced the row,
        // hence the check inside.
        Root.Schedule.Execute(() =>
        {
            if (row.IsAttached && selected == row)
            {
                Root.ScrollTo(row);
            }
        });
    }

    public static Element Detail(AdminCommandDef command)
    {
        var block = K.Col("adm-detail");
        Line(block, I18n.T("ui.admin.syntax"), AdminText.Syntax(command));
        for (var i = 0; i < command.Examples.Count; i++)
        {
            // Only the first example carries the heading; later ones get an empty key.
            Line(block, i == 0 ? I18n.T("ui.admin.example") : string.Empty, command.Examples[i]);
        }
        foreach (var arg in command.Args)
        {
            var line = Ui.In(K.Row("adm-detail__line"), block);
            line.Add(AdminText.Plain(arg.Name, "adm-detail__key", "adm-detail__key--arg"));
            line.Add(AdminText.Plain(AdminText.HintLine(arg), "adm-detail__hint"));
        }
        if (command.Args.Count == 0)
        {
            block.Add(K.Text(I18n.T("ui.admin.noArgs"), "adm-detail__hint"));
        }
        return block;
    }

    private static void Line(Element block, string key, string mono)
    {
        var line = Ui.In(K.Row("adm-detail__line"), block);
        line.Add(K.Text(key, "adm-detail__key"));
        line.Add(AdminText.Plain(mono, "adm-detail__mono"));
    }

    private Button CommandRow(AdminCommandDef command, AdminRole viewer)
    {
        var row = AdminText.RowButton(() => Chosen?.Invoke(command), "adm-row");
        var text = Ui.In(K.Col("grow", "adm-row__text"), row);
        text.Add(AdminText.Plain(command.Name, "adm-row__name"));
        text.Add(AdminText.Plain(command.Description, "adm-row__desc"));
        // The badge appears only to admins, on commands that require that role; a moderator sees
        // none.
        if (viewer == AdminRole.Admin && command.MinRole == AdminRole.Admin)
        {
            row.Add(Ui.Cls(K.Badge(I18n.T("staffRole.admin")), "ml-8", "no-shrink"));
        }
        if (command.Confirm)
        {
            row.Add(Ui.Cls(K.Icon("triangle-alert", 14, Theme.TextMuted), "ml-8"));
        }
        return row;
    }
}
