/*
 * Shows a modal dialog with two off/on switches and hands the answer to Telemetry. The constructor
 * opens it at once when Telemetry.Due is true, and it counts as open for as long as Root has
 * children, so no separate flag is kept. Save passes both switch fields to Answer and Decline
 * passes two refusals; Answer stores the pair and empties Root, which closes the dialog.
 */
using Halvorn.Client.App;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>Asks once per installation whether crash reports and usage statistics may be kept; both start off.</summary>
public sealed class PrivacyPrompt
{
    private readonly HalvornApp app;
    /// <summary>
    /// Holds the switch position while the dialog is up; Telemetry hears nothing until a footer
    /// button calls Answer.
    /// </summary>
    private bool crash;
    private bool stats;

    public PrivacyPrompt(HalvornApp app)
    {
        this.app = app;
        Root = Ui.Layer("layer");
        if (Telemetry.Due)
        {
            Open();
        }
    }

    public Element Root { get; }

    public bool IsOpen => Root.ChildCount > 0;

    /// <summary>One labelled off/on switch.</summary>
    public static KTabs Switch(Element into, string label, string hint, Action<bool> pick)
    {
        var row = Ui.In(K.Row("o-row"), into);
        var text = Ui.In(K.Col("grow"), row);
        // Shrinking from a zero basis keeps a long hint from claiming its full width, so it wraps
        // beside the switch.
        text.Style.FlexShrink = 1;
        text.Style.FlexBasis = Length.Units(0);
        text.Add(K.Text(label, "t-14"));
        text.Add(K.Text(hint, "c-muted", "t-12", "wrap"));
        // Only the tab id "1" reports true, so the ids added below and those passed to Select must
        // stay the same pair.
        var tabs = Ui.In(new KTabs(id => pick(id == "1")), row);
        tabs.AddClass("o-seg");
        tabs.Add("0", I18n.T("ui.off")).Add("1", I18n.T("ui.on"));
        return tabs;
    }

    public void Open()
    {
        // Clearing first lets Rebuild call this on an open dialog without stacking a second one;
        // the fields survive and preset the new switches.
        Root.Clear();
        var phone = PageTouch.Phone;
        var scrim = Ui.In(K.Dialog(I18n.T("ui.privacy.title"), out var dialogBody, out var footer, null, phone ? 400 : 460), Root);
        // A phone's canvas is too short for the whole text, so there it scrolls above the fixed buttons.
        var body = phone ? Ui.In(K.Scroll("grow"), dialogBody).ContentContainer : dialogBody;
        body.Add(K.Text(I18n.T("ui.privacy.intro"), "c-2", "wrap", phone ? "mb-8" : "mb-12"));
        Switch(body, I18n.T("ui.privacy.crash"), I18n.T("ui.privacy.crashHint"), on => crash = on).Select(crash ? "1" : "0");
        Switch(body, I18n.T("ui.privacy.stats"), I18n.T("ui.privacy.statsHint"), on => stats = on).Select(stats ? "1" : "0");
        var policy = Ui.In(Ui.Plain(new Button(I18n.T("ui.privacy.policy"), () => app.Host.OpenUrl(HalvornApp.LegalUrl("datenschutz")))), body);
        Ui.Cls(policy, "a-link", "self-start");
        footer.Add(Ui.Cls(K.Button(I18n.T("ui.privacy.decline"), () => Answer(false, false), K.Tone.Secondary), "mr-8"));
        footer.Add(K.Button(I18n.T("ui.privacy.save"), () => Answer(crash, stats), K.Tone.Secondary));
        TouchText.Guard(scrim[0]);
    }

    /// <summary>Builds the open prompt again in the current language, keeping the switches.</summary>
    public void Rebuild()
    {
        if (IsOpen)
        {
            Open();
        }
    }

    public void Answer(bool allowCrash, bool allowStats)
    {
        Telemetry.Set(allowCrash, allowStats);
        Root.Clear();
    }
}
