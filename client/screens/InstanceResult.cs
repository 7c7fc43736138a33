/*
 * Shows one result at a time, handed to Open by the event store's AnomalyFinished. Open empties
 * the body and fills it again through Summary, Loot and Progress, so a second result replaces the
 * first, and a change of language takes the same path with the result kept in shown. Update has to
 * be called regularly, since the end of the session is noticed there and not through an event.
 */
using Halvorn.Client.App;
using Halvorn.Client.Hud;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Screens;

/// <summary>The dialog that sums up an anomaly run when it ends: heading, time taken, season points, loot and a note.</summary>
public sealed class InstanceResult
{
    private const float Width = 460;
    private const float PhoneWidth = 720;
    private const float PhoneLootHeight = 170;
    private const float LootHeight = 220;

    private readonly GameSession session;
    private readonly Label title;
    private readonly Element body;
    private readonly Button seasonButton;
    private readonly Button closeButton;
    /// <summary>
    /// Last result opened, kept after Close; the language handler therefore checks IsOpen as well.
    /// </summary>
    private EventStore.AnomalyResult? shown;

    public InstanceResult(GameSession session, HalvornApp app)
    {
        this.session = session;
        Root = K.Dialog(string.Empty, out body, out var footer, Close, Width);
        title = Root.Q<Label>("k-dialog__title")!;
        seasonButton = Ui.In(K.Button(string.Empty, () =>
        {
            // Closed first, so the dialog does not stay open over the season page.
            Close();
            app.OpenPage("season");
        }, K.Tone.Secondary, K.Size.M), footer);
        seasonButton.AddClass("mr-8");
        closeButton = Ui.In(K.Button(string.Empty, Close, K.Tone.Primary, K.Size.M), footer);
        Ui.Show(Root, false);
        PageTouch.Mark(Root);
        PageTouch.SafePadding(Root, 6);
        if (PageTouch.Phone && Root.Q("k-dialog") is { } dialog)
        {
            dialog.Style.Width = Length.Units(PhoneWidth);
        }

        Label();
        EventStore.For(session).AnomalyFinished += Open;
        app.LocaleChanged += () =>
        {
            // Label covers the two buttons; the title and body hold text made from the result, so
            // Open writes them again.
            Label();
            if (IsOpen && shown is not null)
            {
                Open(shown);
            }
        };
    }

    public Element Root { get; }

    public bool IsOpen { get; private set; }

    public void Open(EventStore.AnomalyResult? result)
    {
        if (result is null)
        {
            return;
        }

        shown = result;
        title.Text = I18n.T(result.Success ? "instanceResult.headingSuccess" : "instanceResult.headingTimeout");
        body.Clear();
        // Both names point at the body in the single-column layout; a phone gives each its own
        // column, side by side.
        Element summary = body;
        Element loot = body;
        if (PageTouch.Phone)
        {
            var row = Ui.In(K.Box("row-top"), body);
            summary = Ui.In(K.Box("d-col"), row);
            loot = Ui.In(K.Box("d-col", "ml-12"), row);
        }

        Summary(summary, result);
        // The progress note belongs to a successful run. In one column it follows the loot; on a
        // phone it goes under the summary, leaving the second column to the loot. A timed-out run
        // gets no such note.
        if (!PageTouch.Phone && result.Success)
        {
            Loot(loot, result);
            Progress(loot);
        }
        else
        {
            if (result.Success)
            {
                Progress(summary);
            }

            Loot(loot, result);
        }

        // Skipped for a dialog already open, so redrawing after a change of language does not
        // release the firing again.
        if (!IsOpen)
        {
            IsOpen = true;
            Ui.Show(Root, true);
            session.ReleaseAllFiring();
        }
    }

    public void Close()
    {
        if (IsOpen)
        {
            IsOpen = false;
            Ui.Show(Root, false);
        }
    }

    public void Update()
    {
        if (IsOpen && session.Phase is SessionPhase.LoggedOut or SessionPhase.Terminated)
        {
            Close();
        }
    }

    private void Label()
    {
        K.SetButtonText(seasonButton, I18n.T("ui.page.season"));
        K.SetButtonText(closeButton, I18n.T("hud.close"));
    }

    private static void Summary(Element into, EventStore.AnomalyResult result)
    {
        if (result.InstanceName.Length > 0)
        {
            into.Add(K.Text(result.InstanceName, "c-2", "mb-12"));
        }

        var stats = Ui.In(K.Card("row-top", "mb-8"), into);
        stats.Add(K.Stat(I18n.T("instanceResult.duration"), Ui.Time(result.DurationSeconds), "c-text", true));
        // Points appear for a successful run with more than zero: 25 reads +25, while 0 or a
        // timeout leaves the duration alone.
        if (result.Success && result.SeasonPoints > 0)
        {
            stats.Add(K.Stat(I18n.T("instanceResult.seasonPoints"), "+" + I18n.Number(result.SeasonPoints), "c-accent", true)).AddClass("ml-24");
        }

        if (!result.Success)
        {
            into.Add(K.Text(I18n.T("ui.events.result.timeoutNote"), "c-2", "wrap", "mb-8"));
        }
    }

    private void Loot(Element into, EventStore.AnomalyResult result)
    {
        into.Add(K.Section(I18n.T("instanceResult.lootTitle"), PageTouch.Phone));
        if (result.Loot.Count == 0)
        {
            into.Add(K.Empty(I18n.T("instanceResult.lootEmpty")));
            return;
        }

        var scroll = Ui.In(K.Scroll(), into);
        // A limit, not a fixed height: a short list takes less room and a long one scrolls within
        // 170 or 220 units.
        scroll.Style.MaxHeight = Length.Units(PageTouch.Phone ? PhoneLootHeight : LootHeight);
        foreach (var line in result.Loot)
        {
            // Money and experience are told by their code and have fixed labels; any other line is
            // named by its item id.
            scroll.Add(line.Code switch
            {
                "money_collected" => MoneyRow(line.Amount),
                "experience_from_resources" => K.KeyValue(I18n.T("account.experience"), I18n.Number(line.Amount)),
                _ => K.KeyValue(session.NameOf(line.ItemId), I18n.Number(line.Amount)),
            });
        }
    }

    /// <summary>
    /// Built by hand because the value is a price element, where the other rows pass formatted
    /// text.
    /// </summary>
    private static Element MoneyRow(long amount)
    {
        var row = K.Box("k-kv");
        row.Add(K.Text(I18n.T("account.money"), "k-kv__k"));
        row.Add(K.Price(amount, Currency.Money, true));
        return row;
    }

    private static void Progress(Element into) =>
        into.Add(K.Text(I18n.T("ui.events.result.progressNote"), "t-12", "c-muted", "wrap", "mt-12"));
}
