/*
 * Keeps one dialog and shows or hides it, so unsent text outlives a close. Submit moves Current
 * from Editing or Failed to Sending, then to Sent or Failed by the server's answer; a timer,
 * reopening or new typing leads back to Editing. Refresh derives the labels, counter, send button
 * and notice from Current and the field, so it must run after a change of state. Logging out
 * closes the dialog and empties the field.
 */
using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.Host;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>The dialog in which a signed-in player writes feedback and sends it to the server.</summary>
public sealed class FeedbackDialog
{
    public enum State
    {
        Editing = 0,
        Sending = 1,
        Sent = 2,
        Failed = 3,
    }

    /// <summary>Longest text, in UTF-16 code units as the text field counts them.</summary>
    public const int MaxLength = 4000;

    public const float CloseAfterSentSeconds = 1.2f;

    /// <summary>
    /// One try after the delay and up to five more on later ticks make at most six.
    /// </summary>
    private const long FocusDelayMs = 30;
    private const int FocusRetries = 5;

    private readonly GameSession session;
    private readonly HalvornApp app;
    private readonly KInput input;
    private readonly Label title;
    private readonly Label note;
    private readonly Label counter;
    private readonly Element status;
    private readonly Button cancel;
    private readonly Button send;

    public FeedbackDialog(GameSession session, HalvornApp app)
    {
        this.session = session;
        this.app = app;
        Root = K.Dialog(string.Empty, out var body, out var footer, Close, 480);
        Root.AddClass("fb");
        var card = Root.Q("k-dialog")!;
        title = Root.Q<Label>("k-dialog__title")!;
        // A click whose target is the scrim itself closes the dialog; one inside it gives the
        // focus back to the field, except on touch.
        Root.RegisterCallback<ClickEvent>(e =>
        {
            if (ReferenceEquals(e.Target, Root))
            {
                Close();
            }
            else if (!HalvornApp.Touch)
            {
                FocusInput();
            }
        });
        input = Ui.In(K.Input(null, false, MaxLength).Multiline(), body);
        input.AddClass("fb-input");
        // Trickle-down lets OnKey see a key on its way to the field, before handlers that wait for
        // the bubble phase.
        input.Field.RegisterCallback<KeyDownEvent>(OnKey, TrickleDown.TrickleDown);
        input.Field.RegisterCallback<ChangeEvent<string>>(_ => OnTyped());
        var line = Ui.In(K.Box("row-top", "mt-8"), body);
        note = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "wrap", "grow"), line);
        counter = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "ml-12", "no-shrink", "t-mono"), line);
        status = Ui.In(K.Box("mt-12"), body);
        cancel = Ui.In(K.Button(string.Empty, Close, K.Tone.Secondary, K.Size.M), footer);
        cancel.AddClass("mr-8");
        send = Ui.In(K.Button(string.Empty, () => _ = Submit(), K.Tone.Primary, K.Size.M), footer);
        cancel.Focusable = false;
        send.Focusable = false;
        // On touch the send button moves from the footer to the head, right after the title, and
        // the footer is hidden together with the cancel button.
        if (HalvornApp.Touch)
        {
            PageTouch.Mark(Root);
            PageTouch.SafePadding(Root, 8);
            Root.Style.JustifyContent = JustifyContent.FlexStart;
            if (PageTouch.Phone)
            {
                card.Style.Width = Length.Units(640);
                input.AddClass("fb-input--phone");
            }

            title.AddClass("grow");
            var head = Root.Q("k-dialog__head")!;
            send.RemoveFromParent();
            head.Insert(head.IndexOf(title) + 1, send);
            send.AddClass("mr-8");
            Ui.Show(footer, false);
            TouchText.Guard(Root);
        }

        Ui.Show(Root, false);
        session.PhaseChanged += () =>
        {
            if (session.Phase == SessionPhase.LoggedOut)
            {
                // Close returns early when the dialog is hidden already, so the text and state are
                // reset here and not in it.
                Close();
                input.Value = string.Empty;
                Current = State.Editing;
                Refresh();
            }
        };
        app.LocaleChanged += Refresh;
        Refresh();
    }

    public Element Root { get; }

    public bool IsOpen { get; private set; }

    public State Current { get; private set; } = State.Editing;

    public string Text
    {
        get => input.Value;
        set => input.Value = value;
    }

    /// <summary>
    /// The pattern covers both states before &amp;&amp; applies, so Editing and Failed alike need
    /// text that is more than white space.
    /// </summary>
    public bool CanSend => Current is State.Editing or State.Failed && input.Value.Trim().Length > 0;

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        // A request still running keeps Sending, so reopening the dialog cannot start a second
        // one; Sent and Failed go back to Editing.
        if (Current != State.Sending)
        {
            Current = State.Editing;
        }

        Ui.Show(Root, true);
        session.ReleaseAllFiring();
        Refresh();
        FocusInput();
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        Ui.Show(Root, false);
        app.BlurText();
    }

    /// <summary>Line breaks become LF, control characters other than TAB and LF go, and the ends are trimmed.</summary>
    public static string Clean(string text)
    {
        // CRLF goes first: replacing lone CRs before it would turn the single break of a CRLF into
        // two.
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        var kept = new StringBuilder(lines.Length);
        foreach (var c in lines)
        {
            if (!char.IsControl(c) || c is '\t' or '\n')
            {
                kept.Append(c);
            }
        }

        // Trimming comes last, so spaces that stood behind a removed control character at either
        // end go too.
        return kept.ToString().Trim();
    }

    public async Task Submit()
    {
        if (Current is State.Sending or State.Sent)
        {
            return;
        }

        var text = Clean(input.Value);
        if (text.Length == 0)
        {
            return;
        }

        Current = State.Sending;
        Refresh();
        var api = session.Api ?? app.Api;
        // JsonString supplies the quotes around the text, as none are written here.
        var ok = await api.PostJson("/api/feedback", "{\"text\":" + ApiClient.JsonString(text) + "}");
        await Awaiters.MainThread;
        if (ok)
        {
            input.Value = string.Empty;
            Current = State.Sent;
            Refresh();
            Root.Schedule.Execute(() =>
            {
                // Typing or reopening within the 1200 ms sets Editing, and the dialog then stays
                // open.
                if (Current == State.Sent)
                {
                    Current = State.Editing;
                    Close();
                    Refresh();
                }
            }).StartingIn((long)(CloseAfterSentSeconds * 1000));
            return;
        }

        // The text stays in the field, so the player can send it again.
        Current = State.Failed;
        Refresh();
        if (IsOpen)
        {
            FocusInput();
        }
    }

    private void OnKey(KeyDownEvent e)
    {
        // Either Enter key needs Command held; without it the key goes on to the multiline field.
        if (e.Key is Key.Enter or Key.KeypadEnter && e.Command)
        {
            e.StopPropagation();
            _ = Submit();
        }
        else if (e.Key == Key.Escape)
        {
            e.StopPropagation();
            Close();
        }
    }

    private void OnTyped()
    {
        // The length test keeps Sent when Submit itself empties the field; the first character
        // typed afterwards ends it.
        if (Current == State.Failed || (Current == State.Sent && input.Value.Length > 0))
        {
            Current = State.Editing;
        }

        Refresh();
    }

    private void FocusInput()
    {
        if (HalvornApp.Touch)
        {
            return;
        }

        Root.Schedule.Execute(() => TakeFocus(FocusRetries)).StartingIn(FocusDelayMs);
    }

    // A dialog shown in a slow frame is laid out as hidden until the next style pass, and a hidden field refuses the
    // focus; it asks again on the following ticks.
    private void TakeFocus(int retries)
    {
        // The dialog may have closed between two ticks, which ends the retries.
        if (!IsOpen)
        {
            return;
        }

        input.Field.Focus();
        if (!input.Field.IsFocused && retries > 0)
        {
            Root.Schedule.Execute(() => TakeFocus(retries - 1));
        }
    }

    private void Refresh()
    {
        title.Text = I18n.T("feedback.button");
        input.Placeholder(I18n.T("feedback.placeholder"));
        note.Text = I18n.T("feedback.note");
        var length = input.Value.Length;
        counter.Text = I18n.Number(length) + " / " + I18n.Number(MaxLength);
        // Marks the counter at the limit: 3999 gives no warning, 4000 does.
        counter.EnableClass("c-warning", length > MaxLength - 1);
        K.SetButtonText(cancel, I18n.T(Current == State.Sent ? "hud.close" : "feedback.cancel"));
        K.SetButtonText(send, I18n.T(Current == State.Sending ? "feedback.sending" : "feedback.send"));
        send.SetEnabled(CanSend);
        status.Clear();
        if (Current == State.Failed)
        {
            status.Add(K.Notice(K.NoticeTone.Danger, I18n.T("feedback.failed")));
        }
        else if (Current == State.Sent)
        {
            status.Add(K.Notice(K.NoticeTone.Success, I18n.T("feedback.sent")));
        }

        Ui.Show(status, status.ChildCount > 0);
    }
}
