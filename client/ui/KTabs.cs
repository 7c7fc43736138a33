using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.UI;

/// <summary>
/// A strip of tabs; the first tab added is selected without reporting a change. In a strip that scrolls sideways, an
/// edge with more tabs beyond it fades out, so that a tab cut by it reads as more to scroll to and not as a cut word,
/// and the chosen tab is scrolled clear of the fades.
/// </summary>
public sealed class KTabs : Element
{
    /// <summary>How often a scrolling strip's edges are looked at, in milliseconds: about once a frame.</summary>
    private const long FadeCheckMs = 16;

    /// <summary>How wide an edge's fade is, in units: about half a short tab.</summary>
    private const float FadeWidth = 40;

    private readonly List<(string Id, Button Button)> tabs = [];
    private readonly Action<string>? onChange;
    private ScrollView? strip;
    private Element? fadeStart;
    private Element? fadeEnd;

    // The strip's offset, its largest offset and its view's width when the fades were last placed.
    private (float Offset, float Most, float View) faded = (float.NaN, float.NaN, float.NaN);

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
        fadeStart?.BringToFront();
        fadeEnd?.BringToFront();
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
                strip.ScrollTo(button, FadeWidth);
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

        fadeStart = Fade("k-tabs__fade--start");
        fadeEnd = Fade("k-tabs__fade--end");
        Schedule.Execute(PlaceFades).Every(FadeCheckMs);
        Reveal();
    }

    private Element Fade(string side)
    {
        // Out of the row and placed by hand, whatever the sheet says: in the row it would stand after the last tab.
        var fade = new Element("k-tabs__fade", side) { IgnorePointer = true };
        fade.Style.Display = Display.None;
        fade.Style.Position = Position.Absolute;
        fade.Style.Width = Length.Units(FadeWidth);
        base.Add(fade);
        return fade;
    }

    /// <summary>Shows a fade at each edge of the strip's view that has tabs beyond it, where the view now stands.</summary>
    private void PlaceFades()
    {
        if (strip is not { } view || view.ContentContainer.Parent is not { } port || fadeStart is null || fadeEnd is null)
        {
            return;
        }

        var now = (view.ScrollOffset.X, view.MaxScrollOffset.X, port.Layout.Width);
        if (now == faded || !float.IsFinite(now.Width))
        {
            return;
        }

        faded = now;
        var (offset, most, width) = now;
        // A fade stands inside the strip's border: drawn back by it, it starts at the view's edge, and no sliver of a
        // tab shows beside it.
        var left = offset - Layout.X - Computed.BorderLeftWidth;
        Place(fadeStart, offset > 1, left);
        Place(fadeEnd, offset < most - 1, left + width - FadeWidth);
    }

    private static void Place(Element fade, bool shown, float left)
    {
        Ui.Show(fade, shown);
        if (shown)
        {
            fade.Style.Left = Length.Units(left);
        }
    }
}
