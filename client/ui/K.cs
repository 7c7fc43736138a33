/*
 * Builds the small reusable pieces of the interface, from plain boxes and labels to buttons,
 * notices, dialogs and prices, by nesting elements and giving them class names. Nearly all text
 * passes through Text and every icon through Icon, so a change to either reaches the composite
 * pieces built on them. Tone and size arguments turn into modifier classes, while icon sizes, icon
 * tints and the dialog width are set directly on the element's style. The class keeps no mutable
 * state, so later changes work on the element handed back: SetIconTint restyles an icon, and
 * SetButtonText finds a button's parts by the class names Button gave them.
 */
using Halvorn.Client.App;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.UI;

/// <summary>The element kit: every screen builds its interface from these factories and their class names.</summary>
/// <remarks>Each factory returns a detached element; the look lives in the "UI/kit" sheet, not here.</remarks>
public static class K
{
    /// <summary>
    /// Picks both the modifier class of a button and the tint of its icon, in two separate switches
    /// in Button. Primary adds no modifier class: it is the look of "k-btn" alone.
    /// </summary>
    public enum Tone
    {
        Primary = 0,
        Secondary = 1,
        Danger = 2,
        Ghost = 3,
    }

    public enum Size
    {
        S = 0,
        M = 1,
        L = 2,
    }

    /// <summary>
    /// Neutral has no modifier class, so a neutral badge carries "k-badge" only.
    /// </summary>
    public enum BadgeTone
    {
        Neutral = 0,
        Accent = 1,
        Success = 2,
        Warning = 3,
        Danger = 4,
        Info = 5,
        Premium = 6,
    }

    public enum NoticeTone
    {
        Info = 0,
        Success = 1,
        Warning = 2,
        Danger = 3,
    }

    /// <summary>
    /// Joined directly in front of the icon name, so the trailing slash is needed: "gem" becomes
    /// "Icons/gem".
    /// </summary>
    public const string IconRoot = "Icons/";

    public static Element Box(params string[] classes) => Ui.Box(classes);

    public static Element Row(params string[] classes) => Ui.Cls(Ui.Box("row"), classes);

    public static Element Col(params string[] classes) => Ui.Cls(Ui.Box("col"), classes);

    public static Element Card(params string[] classes) => Ui.Cls(Ui.Box("k-card"), classes);

    public static Element Well(params string[] classes) => Ui.Cls(Ui.Box("k-well"), classes);

    public static Element Spacer() => Ui.Box("grow");

    public static Element Divider() => Ui.Box("hline");

    public static ScrollView Scroll(params string[] classes)
    {
        var scroll = new ScrollView(ScrollMode.Vertical) { HorizontalScrollerVisible = false };
        return Ui.Cls(scroll, ["k-scroll", .. classes]);
    }

    /// <summary>A label that lets clicks through to the control beneath it.</summary>
    public static Label Text(string? text, params string[] classes)
    {
        // A null text becomes an empty label, which is why the factories built on this one can
        // pass their nullable strings straight on.
        var label = Ui.Cls(new Label(text ?? string.Empty), classes);
        label.IgnorePointer = true;
        return label;
    }

    public static Label Caption(string? text) => Text(text, "t-label");

    public static Label Section(string? text, bool first = false) =>
        first ? Text(text, "k-section", "k-section--first") : Text(text, "k-section");

    public static Label Empty(string? text) => Text(text, "k-empty");

    public static Label Key(string? text) => Text(text, "k-key");

    public static Element KeyValue(string? key, string? value, string? valueClass = null)
    {
        var kv = Ui.Box("k-kv");
        kv.Add(Text(key, "k-kv__k"));
        // The extra class joins "k-kv__v" and does not replace it; the branch keeps a null out of
        // the class list.
        kv.Add(valueClass is null ? Text(value, "k-kv__v") : Text(value, "k-kv__v", valueClass));
        return kv;
    }

    /// <summary>
    /// The given colour class takes the place of "c-primary", so the value carries one colour class
    /// and not two.
    /// </summary>
    public static Element Stat(string? caption, string? value, string colorClass = "c-primary", bool big = false)
    {
        var stat = Ui.Box("k-stat");
        stat.Add(Caption(caption));
        var shown = Text(value, "k-stat__value", colorClass);
        if (big)
        {
            shown.AddClass("k-stat__value--big");
        }

        stat.Add(shown);
        return stat;
    }

    public static Label Badge(string? text, BadgeTone tone = BadgeTone.Neutral)
    {
        var badge = Text(text, "k-badge");
        var toneClass = tone switch
        {
            BadgeTone.Accent => "k-badge--accent",
            BadgeTone.Success => "k-badge--success",
            BadgeTone.Warning => "k-badge--warning",
            BadgeTone.Danger => "k-badge--danger",
            BadgeTone.Info => "k-badge--info",
            BadgeTone.Premium => "k-badge--premium",
            _ => null,
        };
        if (toneClass is not null)
        {
            badge.AddClass(toneClass);
        }

        return badge;
    }

    public static Element Notice(NoticeTone tone, string? title, string? text = null)
    {
        var notice = Ui.Box("k-notice");
        // Info falls to the default and adds no class, leaving the plain "k-notice" look.
        var toneClass = tone switch
        {
            NoticeTone.Success => "k-notice--success",
            NoticeTone.Warning => "k-notice--warning",
            NoticeTone.Danger => "k-notice--danger",
            _ => null,
        };
        if (toneClass is not null)
        {
            notice.AddClass(toneClass);
        }

        // The column is added even when title and text are both empty; only the labels are left
        // out then.
        var column = Ui.In(Col("grow"), notice);
        if (!string.IsNullOrEmpty(title))
        {
            column.Add(Text(title, "k-notice__title"));
        }

        if (!string.IsNullOrEmpty(text))
        {
            column.Add(Text(text, "k-notice__text"));
        }

        return notice;
    }

    /// <summary>An icon from "Icons/", tinted; an unknown name leaves an empty box of the same size.</summary>
    public static Element Icon(string name, float size, Color tint)
    {
        var icon = new Element { IgnorePointer = true };
        icon.Style.Width = Length.Units(size);
        icon.Style.Height = Length.Units(size);
        // Keeps the icon at its full size when a row runs short of space.
        icon.Style.FlexShrink = 0;
        icon.Style.BackgroundImage = BackgroundImage.FromPath(IconRoot + name);
        icon.Style.BackgroundTint = tint;
        return icon;
    }

    /// <summary>
    /// Expects the element Icon returned. Given a whole button, it would tint the button's own
    /// background and leave the icon inside as it was.
    /// </summary>
    public static void SetIconTint(Element icon, Color tint) => icon.Style.BackgroundTint = tint;

    public static Button IconButton(string icon, Action onClick, string? tooltip = null)
    {
        var button = Ui.Plain(new Button(null, onClick));
        button.Tooltip = tooltip;
        button.AddClass("k-iconbtn");
        button.Add(Icon(icon, 18, Theme.TextSecondary));
        return button;
    }

    public static Button Button(string? text, Action onClick, Tone tone = Tone.Primary, Size size = Size.M, string? icon = null)
    {
        var button = Ui.Plain(new Button(null, onClick));
        button.AddClass("k-btn");
        var toneClass = tone switch
        {
            Tone.Secondary => "k-btn--secondary",
            Tone.Danger => "k-btn--danger",
            Tone.Ghost => "k-btn--ghost",
            _ => null,
        };
        if (toneClass is not null)
        {
            button.AddClass(toneClass);
        }

        // M adds no size class; only S and L differ from the base.
        if (size == Size.S)
        {
            button.AddClass("k-btn--s");
        }
        else if (size == Size.L)
        {
            button.AddClass("k-btn--l");
        }

        if (icon is not null)
        {
            // The tint is fixed here in code, so changing the button's tone class later does not
            // recolour its icon.
            var tint = tone switch
            {
                Tone.Primary => Theme.TextInverse,
                Tone.Secondary => Theme.TextPrimary,
                Tone.Danger => Theme.Danger,
                _ => Theme.TextSecondary,
            };
            var slot = Ui.In(Icon(icon, size == Size.S ? 14 : 16, tint), button);
            // This class marks the icon whether or not there is text, so that SetButtonText can
            // find it. "k-btn__icon" is present only beside a visible label: an icon-only button
            // has the first class without the second.
            slot.AddClass("k-btn__icon-slot");
            if (!string.IsNullOrEmpty(text))
            {
                slot.AddClass("k-btn__icon");
            }
        }

        var label = Ui.In(Text(text, "k-btn__label"), button);
        // An empty label is hidden but still added, so an icon-only button can be given text later
        // through SetButtonText.
        Ui.Show(label, !string.IsNullOrEmpty(text));
        return button;
    }

    /// <summary>Changes a kit button's label in place, keeping its icon.</summary>
    public static void SetButtonText(Element button, string? text)
    {
        // An element without a kit label is left unchanged, with no error.
        if (button.Q<Label>("k-btn__label") is not { } label)
        {
            return;
        }

        var shown = !string.IsNullOrEmpty(text);
        label.Text = text ?? string.Empty;
        Ui.Show(label, shown);
        // Keeps the icon's class in step with the label, as Button set it; a button made without
        // an icon has no slot and skips this.
        button.Q("k-btn__icon-slot")?.EnableClass("k-btn__icon", shown);
    }

    /// <summary>A modal scrim holding a dialog; a click beside the dialog does nothing.</summary>
    public static Element Dialog(string? title, out Element body, out Element footer, Action? onClose = null, float width = 420)
    {
        var scrim = Ui.Box("k-scrim");
        var dialog = Ui.In(Ui.Box("k-dialog"), scrim);
        dialog.Style.Width = Length.Units(width);
        var head = Ui.In(Ui.Box("k-dialog__head"), dialog);
        head.Add(Text(title, "k-dialog__title"));
        if (onClose is not null)
        {
            head.Add(IconButton("x", onClose));
        }

        body = Ui.In(Ui.Box("k-dialog__body"), dialog);
        footer = Ui.In(Ui.Box("k-dialog__foot"), dialog);
        return scrim;
    }

    public static Element Price(long amount, Currency currency = Currency.Money, bool affordable = true)
    {
        // Being unaffordable outranks the currency's colour. The icon still follows the currency,
        // so an unaffordable Premium price shows the gem in the danger colour.
        var tint = !affordable ? Theme.Danger : currency == Currency.Premium ? Theme.ValuePremium : Theme.ValueCredits;
        var row = Row("no-shrink");
        row.Add(Icon(currency == Currency.Premium ? "gem" : "wallet", 14, tint));
        var number = Ui.In(Text(I18n.Number(amount), "t-14", "t-medium"), row);
        number.Style.Color = tint;
        number.Style.MarginLeft = Length.Units(5);
        return row;
    }

    public static KInput Input(string? label, bool password = false, int maxLength = 64, string? hint = null) =>
        new(label, password, maxLength, hint);
}
