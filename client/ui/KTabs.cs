using Halvorn.Engine.UI;

namespace Halvorn.Client.UI;

/// <summary>
/// A strip of tabs; the first tab added is selected without reporting a change. In a strip that scrolls sideways, an
/// edge with more tabs beyond it fades out, so that a tab cut by it reads as more to scroll to and not as a cut word,
/// and the chosen tab is scrolled clear of the fades.
/// </summary>
public sealed class KTabs : Element
{
    private readonly List<(string Id, Button Button)> tabs = [];
    private readonly Action<string>? onChange;
    private ScrollView? strip;
    private EdgeFades? fades;

    public KTabs(Action<string>? onChange, bool block = false)
    {
        this.onChange = onChange;
        AddClass("k-tabs");
        if (block)
        {
            AddClass("k-tabs--block");
        }

        RegisterCallback<AttachEvent>(_ => FindStrip());
    }

    /// <summary>The selected tab id; null until the first tab is added.</summary>
    public string? Value { get; private set; }

    public IReadOnlyList<(string Id, Button Button)> Tabs => tabs;

    public KTabs Add(string id, string? label, string? count = null)
    {
        // A button with children is laid out by its children alone, so beside a count the name is a child too:
        // otherwise the name keeps to the start of a wide tab while the count sits in its middle.
        var counted = !string.IsNullOrEmpty(count);
        var button = Ui.Plain(new Button(counted ? null : label, () => Select(id, notify: true)));
        button.AddClass("k-tab");
        if (counted)
        {
            button.Add(K.Text(label, "k-btn__label", "k-tab__label"));
            button.Add(K.Text(count, "k-tab__count"));
        }

        base.Add(button);
        tabs.Add((id, button));

        // The fades lie over the tabs, also over one added after them.
        fades?.BringToFront();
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

            if (button.Q<Label>("k-tab__label") is { } name)
            {
                name.Text = label ?? string.Empty;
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

        Reveal();
        if (notify)
        {
            onChange?.Invoke(id);
        }
    }

    /// <summary>
    /// Scrolls a sideways strip so that the chosen tab stands wholly in view and clear of the edges' fades, whether it
    /// was clicked or chosen by code; before the strip is laid out the view waits for its layout.
    /// </summary>
    private void Reveal()
    {
        if (strip is null || Value is null)
        {
            return;
        }

        foreach (var (tabId, button) in tabs)
        {
            if (string.Equals(tabId, Value, StringComparison.Ordinal))
            {
                strip.ScrollTo(button, EdgeFades.Width);
            }
        }
    }

    /// <summary>Makes the edge fades once the tabs stand in a strip that scrolls sideways, and keeps them placed.</summary>
    private void FindStrip()
    {
        if (strip is not null)
        {
            Reveal();
            return;
        }

        for (var e = Parent; e is not null; e = e.Parent)
        {
            if (e is ScrollView { Mode: ScrollMode.Horizontal } found)
            {
                strip = found;
                break;
            }
        }

        if (strip is null)
        {
            return;
        }

        fades = new EdgeFades(this, strip, "k-tabs", e => base.Add(e));
        Reveal();
    }
}
