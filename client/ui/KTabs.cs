using Halvorn.Engine.UI;

namespace Halvorn.Client.UI;

/// <summary>A strip of tabs; the first tab added is selected without reporting a change.</summary>
public sealed class KTabs : Element
{
    private readonly List<(string Id, Button Button)> tabs = [];
    private readonly Action<string>? onChange;

    public KTabs(Action<string>? onChange, bool block = false)
    {
        this.onChange = onChange;
        AddClass("k-tabs");
        if (block)
        {
            AddClass("k-tabs--block");
        }
    }

    /// <summary>The selected tab id; null until the first tab is added.</summary>
    public string? Value { get; private set; }

    public IReadOnlyList<(string Id, Button Button)> Tabs => tabs;

    public KTabs Add(string id, string? label, string? count = null)
    {
        var button = Ui.Plain(new Button(label, () => Select(id, notify: true)));
        button.AddClass("k-tab");
        if (!string.IsNullOrEmpty(count))
        {
            // A button's own text takes no room once it has children, so beside a count the label is a child too and
            // the two stay together in the middle of the tab.
            button.Text = string.Empty;
            button.Add(K.Text(label, "k-tab__label"));
            button.Add(K.Text(count, "k-tab__count"));
        }

        base.Add(button);
        tabs.Add((id, button));
        if (Value is null)
        {
            Select(id, notify: false);
        }

        return this;
    }

    /// <summary>Gives a tab a new label, as after a change of language.</summary>
    public void Relabel(string id, string? label)
    {
        foreach (var (tabId, button) in tabs)
        {
            if (!string.Equals(tabId, id, StringComparison.Ordinal))
            {
                continue;
            }

            if (button.Q<Label>("k-tab__label") is { } own)
            {
                own.Text = label ?? string.Empty;
            }
            else
            {
                button.Text = label ?? string.Empty;
            }
        }
    }

    public void Select(string id, bool notify = false)
    {
        Value = id;
        foreach (var (tabId, button) in tabs)
        {
            button.EnableClass("k-tab--active", string.Equals(tabId, id, StringComparison.Ordinal));
        }

        if (notify)
        {
            onChange?.Invoke(id);
        }
    }
}
