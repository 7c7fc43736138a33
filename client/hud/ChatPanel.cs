using System.Text;
using Halvorn.Client.App;
using Halvorn.Client.Session;
using Halvorn.Client.Social;
using Halvorn.Client.UI;
using Halvorn.Engine;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Hud;

/// <summary>
/// The chat over the session's chat log: a tab per channel, the lines of the selected one, the input with its slash
/// commands, unread counters on the tabs and the button, a bubble for a line that arrives while closed, the actions on
/// another player's line and the state of a mute. It keeps no lines of its own, only what the log lacks: send times,
/// unread counts, whom each own whisper went to, the sends awaiting an answer, reports and the mute.
/// </summary>
public sealed class ChatPanel : IChatOpener
{
    public const float BubbleSeconds = 6f;
    public const long FocusDelayMs = 30;

    private const string TimeColor = "#7C8798";

    // The text field's own value for no limit on its length.
    private const int Unlimited = -1;
    private const string SystemColor = "#A9B4C6";

    // The room, in panel units, between a phone's sheet and a note below it.
    private const float ClearBelowGap = 8;

    private readonly Hud hud;
    private readonly GameSession session;
    private readonly Dictionary<ChatChannel, int> chatUnread = [];
    private readonly Dictionary<ChatChannel, Label> chatTabCounts = [];
    private readonly Queue<(ChatChannel Channel, string Recipient, string Body)> chatSent = new();
    private readonly Queue<string> whisperEchoes = new();
    private readonly Dictionary<long, string> whisperPartner = [];
    private readonly Dictionary<long, long> chatTimes = [];
    private readonly HashSet<long> chatReported = [];

    private Button? chatButton;
    private Label chatCount = null!;
    private Label bubble = null!;
    private float bubbleUntil;
    private Element chatPanel = null!;
    private KTabs chatTabs = null!;
    private ScrollView chatScroll = null!;
    private Element chatActions = null!;
    private Label chatNote = null!;
    private Element chatMute = null!;
    private Element chatInputRow = null!;
    private KInput? chatInput;
    private KInput? chatRecipient;
    private ChatChannel chatChannel = ChatChannel.Sector;
    private ChatChannel lastUnreadChannel = ChatChannel.Unspecified;
    private GameSession.ChatLine? chatSelected;
    private string lastWhisperFrom = string.Empty;
    private string chatSector = string.Empty;
    private bool chatMuted;
    private string chatMuteReason = string.Empty;
    private long chatMuteUntilMs;
    private float clearBelow;

    public ChatPanel(Hud hud)
    {
        this.hud = hud;
        session = hud.Session;
        session.MessageReceived += OnChatMessage;
        session.WelcomeReceived += OnChatWelcome;
        session.CatalogueChanged += ApplyChatLimit;
        session.PhaseChanged += OnChatPhase;
        session.SocialChanged += () =>
        {
            if (ChatOpen)
            {
                RenderChat();
            }
        };
    }

    /// <summary>The line actions that belong to the trade dialog: a proposal to this player.</summary>
    public event Action<string>? TradeRequested;

    /// <summary>The panel is shown.</summary>
    public bool ChatOpen => chatInput is not null && HudMotion.Shown(chatPanel);

    /// <summary>The chat's panel (a phone's sheet) on screen, in panel units.</summary>
    public Rect PanelBound => chatPanel.WorldBound;

    /// <summary>The panel's own padding, in panel units, to which <see cref="MakeRoomBelow"/> adds.</summary>
    private const float PanelPadding = 10;

    private float roomBelow;

    /// <summary>
    /// Leaves a strip of that height free at the foot of the panel, for notices that stand there while the phone's sheet
    /// is open; the log shrinks and keeps its last lines in view above them. Zero gives the strip back.
    /// </summary>
    public void MakeRoomBelow(float units)
    {
        if (units == roomBelow || chatPanel is null)
        {
            return;
        }

        roomBelow = units;
        chatPanel.Style.PaddingBottom = units > 0 ? Length.Units(PanelPadding + units) : null;
    }

    /// <summary>One of the chat's own text fields has the keyboard focus.</summary>
    public bool Typing => chatInput is not null && (chatInput.Field.IsFocused || chatRecipient!.Field.IsFocused);

    public ChatChannel Channel => chatChannel;

    public bool Muted => chatMuted;

    /// <summary>The panel itself, for a layout that places it (the phone's).</summary>
    public Element? Panel => chatInput is null ? null : chatPanel;

    /// <summary>The chat button, for a layout that places it (the phone's).</summary>
    public Element? ButtonElement => chatButton;

    /// <summary>The bubble, for a layout that places it (the phone's).</summary>
    public Element? Bubble => chatInput is null ? null : bubble;

    public int Unread(ChatChannel channel) => chatUnread.GetValueOrDefault(channel);

    /// <summary>The tab and bubble name of a channel; anything unknown is the system channel.</summary>
    public static string ChannelName(ChatChannel channel) => I18n.T(channel switch
    {
        ChatChannel.Sector => "chat.channelSector",
        ChatChannel.Faction => "chat.channelFaction",
        ChatChannel.Clan => "chat.channelClan",
        ChatChannel.Direct => "chat.channelDirect",
        ChatChannel.Group => "chat.channelGroup",
        _ => "chat.channelSystem",
    });

    /// <summary>Builds the button, the bubble and the panel into the root; the typed texts survive a rebuild.</summary>
    public void BuildChat(Element root)
    {
        var keptText = chatInput?.Value ?? string.Empty;
        var keptRecipient = chatRecipient?.Value ?? string.Empty;
        var touch = HalvornApp.Touch;
        var phone = hud.PhoneHud;

        bubble = HudMotion.Reveals(Ui.Cls(new Label(string.Empty) { MaxLines = ShownText.NoticeLines }, "h-bubble", "glass"));
        bubble.IgnorePointer = true;
        root.Add(bubble);

        chatButton = Ui.In(Ui.Plain(new Button(null, ToggleChat)), root);
        Ui.Cls(chatButton, "h-chatbtn", "glass");
        chatButton.Add(K.Icon(Art.Icon("message-square"), 18, Theme.TextSecondary));
        chatCount = Ui.In(K.Text(string.Empty, "h-chatbtn__count"), chatButton);
        Ui.Show(chatCount, false);

        chatPanel = HudMotion.Reveals(K.Box("h-chat", "glass"));
        root.Add(chatPanel);
        chatTabs = new KTabs(id => SelectChannel((ChatChannel)int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)), block: true);
        chatTabs.AddClass("h-chat__tabs");
        chatTabCounts.Clear();
        foreach (var channel in Hud.Channels)
        {
            chatTabs.Add(((int)channel).ToString(System.Globalization.CultureInfo.InvariantCulture), null);

            // A button with children takes its size from them alone, so the name is a child too, beside its badge; the
            // badge stays in the layout while empty.
            var tab = chatTabs.Tabs[^1].Button;
            tab.Add(K.Text(ChannelName(channel), "h-chat__tabname", "nowrap"));
            chatTabCounts[channel] = Ui.In(K.Text(string.Empty, "h-chat__unread"), tab);
        }

        chatTabs.Select(((int)chatChannel).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (touch)
        {
            var head = Ui.In(K.Row("h-chat__head"), chatPanel);
            chatTabs.AddClass("grow");
            head.Add(chatTabs);
            var close = Ui.In(K.IconButton(Art.Icon("x"), CloseChat), head);
            close.AddClass("t-x");
        }
        else
        {
            chatPanel.Add(chatTabs);
        }

        chatInputRow = K.Col("mt-8", "h-chat__inputs");
        if (phone)
        {
            chatPanel.Add(chatInputRow);
        }

        // A log that showed its newest line keeps it in view when the sheet shortens above a note at the bottom edge.
        chatScroll = Ui.In(K.Scroll("h-chat__log"), chatPanel);
        chatScroll.KeepsEnd = true;
        chatActions = Ui.In(K.Box("h-chat__actions"), chatPanel);
        Ui.Show(chatActions, false);
        chatNote = Ui.In(K.Text(string.Empty, "c-muted", "t-12", "wrap", "mt-8"), chatPanel);
        chatMute = Ui.In(K.Box("h-chat__mute"), chatPanel);
        Ui.Show(chatMute, false);
        if (!phone)
        {
            chatPanel.Add(chatInputRow);
        }

        chatRecipient = Ui.In(K.Input(null, maxLength: ChatRules.RecipientMaxLength).Small().Placeholder(I18n.T("chat.directRecipientPlaceholder")), chatInputRow);
        chatRecipient.AddClass("h-chat__recipient");
        chatInput = K.Input(null, maxLength: Unlimited).Small().Placeholder(I18n.T("chat.placeholder")).OnSubmit(SubmitChat);
        chatInput.AddClass("h-chat__input");
        if (touch)
        {
            var row = Ui.In(K.Row("h-chat__sendrow"), chatInputRow);
            chatInput.AddClass("grow");
            row.Add(chatInput);
            var send = Ui.In(Ui.Plain(new Button(null, SubmitChat)), row);
            send.AddClass("h-chat__send");
            send.Add(K.Icon(Art.Icon("arrow-up"), 20, Theme.TextInverse));
        }
        else
        {
            chatInputRow.Add(chatInput);
        }

        chatInput.Value = keptText;
        chatRecipient.Value = keptRecipient;
        ApplyChatLimit();
        chatRecipient.OnSubmit(() => Focus(chatInput));
        hud.Panels.Add("chat", () => ChatOpen, CloseChat);
        UpdateUnread();
    }

    /// <summary>The chat button: closes an open panel, else opens it, on the channel of the last unread line when the
    /// selected one has none.</summary>
    public void ToggleChat()
    {
        if (ChatOpen)
        {
            CloseChat();
            return;
        }

        if (Unread(chatChannel) == 0 && lastUnreadChannel != ChatChannel.Unspecified && Unread(lastUnreadChannel) > 0)
        {
            SetChannel(lastUnreadChannel);
        }

        OpenChat();
    }

    public void OpenChat() => Open(focusRecipient: false);

    public void OpenChat(ChatChannel channel)
    {
        SetChannel(channel);
        OpenChat();
    }

    /// <summary>The direct channel with this recipient; the focus goes where the player types next.</summary>
    public void OpenWhisper(string name)
    {
        SetChannel(ChatChannel.Direct);
        var recipient = (name ?? string.Empty).Trim();
        if (chatRecipient is not null)
        {
            chatRecipient.Value = recipient;
        }

        Open(focusRecipient: recipient.Length == 0);
    }

    public void CloseChat()
    {
        if (chatInput is null)
        {
            return;
        }

        HudMotion.Present(chatPanel, false);
        chatSelected = null;
        UpdateUnread();
        hud.App.BlurText();
    }

    /// <summary>Selects a channel without drawing it.</summary>
    public void SetChannel(ChatChannel channel)
    {
        chatChannel = channel;
        chatSelected = null;
        chatTabs?.Select(((int)channel).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A tab chosen by the player.</summary>
    public void SelectChannel(ChatChannel channel)
    {
        chatChannel = channel;
        chatSelected = null;
        chatUnread.Remove(channel);
        UpdateUnread();
        RenderChat();
    }

    /// <summary>Sends what the player typed, or says on the inputs why it cannot go.</summary>
    public void SubmitChat()
    {
        if (chatInput is null || chatRecipient is null)
        {
            return;
        }

        // Outside play nothing could answer the line: it stays in the field for later.
        if (session.Phase != SessionPhase.Playing)
        {
            return;
        }

        if (ChatRules.Read(chatInput.Value, chatChannel, chatRecipient.Value, lastWhisperFrom) is not { } send)
        {
            return;
        }

        if (send.MessageError is { } error)
        {
            chatInput.SetError(I18n.T(error));
            return;
        }

        if (send.SwitchToDirect)
        {
            // The whispers are on screen now, so what was unread there has been seen.
            SetChannel(ChatChannel.Direct);
            chatUnread.Remove(ChatChannel.Direct);
            UpdateUnread();
            chatRecipient.Value = send.Recipient;
            RenderChat();
        }

        if (send.Channel == ChatChannel.Direct && send.Recipient.Length == 0)
        {
            chatRecipient.SetError(I18n.T("ui.chat.recipientNeeded"));
            Focus(chatRecipient);
            return;
        }

        chatInput.SetError(null);
        chatRecipient.SetError(null);
        chatSent.Enqueue((send.Channel, send.Recipient, send.Text));
        while (chatSent.Count > ChatRules.MaxPending)
        {
            chatSent.Dequeue();
        }

        session.SendChat(send.Channel, send.Text, send.Recipient);
        chatInput.Value = string.Empty;
        Focus(chatInput);
    }

    /// <summary>Per frame: the bubble's time, and the end of a mute whose end has passed.</summary>
    public void UpdateChat()
    {
        if (chatInput is null)
        {
            return;
        }

        EndAbove(hud.PhoneHud ? hud.ChatEndAbove?.Invoke() ?? float.NaN : float.NaN);

        // On the phone the building's sheet rises over the bubble's place: the bubble gives way to it.
        if (bubbleUntil > 0 && (hud.Now >= bubbleUntil || (hud.PhoneHud && hud.BuildOpen)))
        {
            bubbleUntil = 0;
            HudMotion.Present(bubble, false);
        }

        if (chatMuted && chatMuteUntilMs > 0 && chatMuteUntilMs < ServerTime.UtcMs(session))
        {
            EndMute();
        }
    }

    /// <summary>
    /// Ends a phone's sheet just above a note at the bottom of the screen, so that its input row stays in reach. The note
    /// is measured on the screen and the sheet from the display's bottom edge, which a safe area can lift above the screen's.
    /// </summary>
    private void EndAbove(float noteTop)
    {
        var bottom = float.IsFinite(noteTop) && chatPanel.Parent is { } parent
            ? MathF.Max(0, parent.WorldBound.Bottom - noteTop + ClearBelowGap)
            : 0;
        // Set only on a change: a new bottom lays the display out again.
        if (MathF.Abs(bottom - clearBelow) < 0.01f)
        {
            return;
        }

        clearBelow = bottom;
        chatPanel.Style.Bottom = bottom > 0 ? Length.Units(bottom) : null;
    }

    /// <summary>A line added to the session's log; none when a channel's history replaced its lines.</summary>
    public void OnChatLine(GameSession.ChatLine? line)
    {
        if (line is null)
        {
            if (ChatOpen)
            {
                RenderChat();
            }

            return;
        }

        var channel = (ChatChannel)line.Channel;
        if (channel == ChatChannel.Direct)
        {
            if (line.Own && whisperEchoes.Count > 0)
            {
                whisperPartner[line.MessageId] = whisperEchoes.Dequeue();
            }
            else if (!line.Own && line.Sender.Length > 0 && !Blocked(line.Sender))
            {
                lastWhisperFrom = line.Sender;
            }
        }

        if (ChatOpen && channel == chatChannel)
        {
            AppendLine(line);
            return;
        }

        // A channel without a tab would leave a count nobody can clear, and the button would open it.
        if (line.Own || channel == ChatChannel.Unspecified || !Hud.Channels.Contains(channel) || Blocked(line.Sender))
        {
            return;
        }

        chatUnread[channel] = Unread(channel) + 1;
        lastUnreadChannel = channel;
        UpdateUnread();
        if (!ChatOpen && chatInput is not null)
        {
            bubble.Text = ShownText.Brief(ChannelName(channel) + " · " + line.Sender + "   " + line.Body);
            HudMotion.Present(bubble, true);
            bubbleUntil = hud.Now + BubbleSeconds;
        }
    }

    /// <summary>A player on the block list; nobody without a friend state.</summary>
    public bool Blocked(string? name) =>
        !string.IsNullOrEmpty(name) && session.Friends is { } friends && friends.Blocked.Any(b => b.DisplayName == name);

    /// <summary>Draws the selected channel: its last lines, the selected line's actions and what may be written.</summary>
    public void RenderChat()
    {
        if (chatInput is null)
        {
            return;
        }

        chatScroll.Clear();
        var lines = new List<GameSession.ChatLine>();
        for (var i = session.Chat.Count - 1; i >= 0 && lines.Count < ChatRules.MaxDrawn; i--)
        {
            var line = session.Chat[i];
            if (line.Channel == (int)chatChannel && (line.Own || !Blocked(line.Sender)))
            {
                lines.Add(line);
            }
        }

        lines.Reverse();
        if (chatSelected is not null && !lines.Contains(chatSelected))
        {
            chatSelected = null;
        }

        foreach (var line in lines)
        {
            chatScroll.Add(LineLabel(line));
        }

        if (lines.Count == 0)
        {
            chatScroll.Add(K.Text(I18n.T(chatChannel switch
            {
                ChatChannel.Unspecified => "ui.chat.emptySystem",
                ChatChannel.Faction => "ui.chat.emptyFaction",
                ChatChannel.Direct => "ui.chat.emptyDirect",
                _ => "chat.emptyHistory",
            }), "c-muted", "t-12", "wrap", "h-chat__empty"));
        }

        // Without a selected line the newest one comes into view, in the layout that places it; a selected line holds
        // the log where the player is reading.
        if (chatSelected is null)
        {
            chatScroll.ScrollToEnd();
        }

        RenderActions();
        RenderWriting();
    }

    /// <summary>
    /// Adds a new line of the shown channel below the others and lets the oldest go past the drawn count, instead of
    /// drawing the whole log again: under a flood of lines, each one costs a single label.
    /// </summary>
    private void AppendLine(GameSession.ChatLine line)
    {
        if (!line.Own && Blocked(line.Sender))
        {
            return;
        }

        var content = chatScroll.ContentContainer;
        if (content.ChildCount == 0 || content.Children[0].UserData is not GameSession.ChatLine)
        {
            // The channel's empty note stands in the log: the first line replaces it.
            RenderChat();
            return;
        }

        chatScroll.Add(LineLabel(line));
        var dropped = false;
        while (content.ChildCount > ChatRules.MaxDrawn)
        {
            dropped |= ReferenceEquals(content.Children[0].UserData, chatSelected);
            content.RemoveAt(0);
        }

        if (dropped)
        {
            chatSelected = null;
            RenderActions();
        }

        if (chatSelected is null)
        {
            chatScroll.ScrollToEnd();
        }
    }

    /// <summary>
    /// Draws again the line of a message whose send time has just been recorded: the line came into the log, and was
    /// drawn, before the session handed the message on. Only that line's label changes, so a flood of lines into the
    /// open chat still costs one label each.
    /// </summary>
    private void ShowTime(long messageId)
    {
        if (messageId == 0)
        {
            return;
        }

        var content = chatScroll.ContentContainer;
        for (var i = content.ChildCount - 1; i >= 0; i--)
        {
            if (content.Children[i] is Label { UserData: GameSession.ChatLine line } label && line.MessageId == messageId)
            {
                label.Text = LineMarkup(line);
                return;
            }
        }
    }

    /// <summary>A send time as the line shows it; "" for a line without id or time.</summary>
    public string TimeOf(GameSession.ChatLine line) =>
        line.MessageId != 0 && chatTimes.TryGetValue(line.MessageId, out var ms)
            ? ChatRules.SentAt(ms, ServerTime.UtcMs(session), ServerTime.Zone(session), I18n.Locale)
            : string.Empty;

    /// <summary>The markup of one line; everything a player wrote is escaped, so it shows literally.</summary>
    public string LineMarkup(GameSession.ChatLine line)
    {
        var size = hud.PhoneHud ? "12" : "10";
        var text = new StringBuilder();
        var time = TimeOf(line);
        if (time.Length > 0)
        {
            text.Append("<color=").Append(TimeColor).Append("><size=").Append(size).Append('>').Append(time).Append("</size></color>  ");
        }

        if (line.Sender.Length == 0)
        {
            text.Append("<color=").Append(SystemColor).Append('>').Append(ChatRules.Escape(line.Body)).Append("</color>");
        }
        else
        {
            var name = line.Own && line.Channel == (int)ChatChannel.Direct
                ? whisperPartner.TryGetValue(line.MessageId, out var partner) ? "→ " + partner : "→"
                : line.Sender;
            text.Append("<color=").Append(Theme.ToHexRgb(NameColor(line))).Append('>').Append(ChatRules.Escape(name))
                .Append("</color>   ").Append(ChatRules.Escape(line.Body));
        }

        if (line.MessageId != 0 && chatReported.Contains(line.MessageId))
        {
            text.Append("  <color=").Append(TimeColor).Append("><size=").Append(size).Append('>')
                .Append(ChatRules.Escape(I18n.T("chat.reported"))).Append("</size></color>");
        }

        return text.ToString();
    }

    private Label LineLabel(GameSession.ChatLine line)
    {
        var label = Ui.Cls(new Label(string.Empty) { EnableMarkup = true }, "h-chat__line");
        label.Text = LineMarkup(line);
        label.UserData = line;
        label.IgnorePointer = true;

        // A line without a sender has nobody to act on.
        if (!line.Own && line.Sender.Length > 0)
        {
            label.IgnorePointer = false;
            label.AddClass("h-chat__line--pick");
            label.EnableClass("h-chat__line--on", ReferenceEquals(line, chatSelected));
            label.RegisterCallback<ClickEvent>(_ =>
            {
                chatSelected = ReferenceEquals(chatSelected, line) ? null : line;
                RenderChat();
            });
        }

        return label;
    }

    private Color NameColor(GameSession.ChatLine line)
    {
        if (line.Own)
        {
            return Theme.TextPrimary;
        }

        return session.Faction(line.SenderFaction) is { } faction ? Theme.Token(faction.ColorToken) : Theme.VitalShield;
    }

    private void RenderActions()
    {
        chatActions.Clear();
        Ui.Show(chatActions, chatSelected is not null);
        if (chatSelected is not { } line)
        {
            return;
        }

        var sender = line.Sender;
        var head = Ui.In(K.Row("mb-4"), chatActions);
        head.Add(K.Text(sender, "t-12", "t-medium", "grow", "nowrap"));
        var close = Ui.In(K.IconButton(Art.Icon("x"), () =>
        {
            chatSelected = null;
            RenderChat();
        }), head);
        close.AddClass("h-chat__x");

        var buttons = Ui.In(K.Box("wrap-row"), chatActions);
        void Add(Element button)
        {
            button.AddClass("mr-8");
            button.AddClass("mb-4");
            buttons.Add(button);
        }

        Add(K.Button(I18n.T("ui.chat.whisper"), () => OpenWhisper(sender), K.Tone.Secondary, K.Size.S));
        Add(K.Button(I18n.T("trade.proposeButton"), () => TradeRequested?.Invoke(sender), K.Tone.Secondary, K.Size.S));
        Add(K.Button(I18n.T("ui.chat.inviteGroup"), () => hud.App.Social.InviteToGroup(sender), K.Tone.Secondary, K.Size.S));
        Add(K.Button(I18n.T("ui.chat.addFriend"), () => hud.App.Social.SendFriendRequest(sender), K.Tone.Secondary, K.Size.S));
        if (line.MessageId != 0)
        {
            var reported = chatReported.Contains(line.MessageId);
            var report = K.Button(I18n.T(reported ? "chat.reported" : "chat.report"), () =>
            {
                if (session.ReportChat(line.MessageId))
                {
                    chatReported.Add(line.MessageId);
                    RenderChat();
                }
            }, K.Tone.Secondary, K.Size.S);
            report.SetEnabled(!reported);
            Add(report);
        }

        Add(hud.App.Social.Confirm("chat.block." + sender, I18n.T("friends.block"), () =>
        {
            hud.App.Social.BlockPlayer(sender);
            chatSelected = null;
            RenderChat();
        }, K.Size.S));
    }

    /// <summary>Who may write here: the input row, the recipient field, the membership note and the mute box.</summary>
    private void RenderWriting()
    {
        var (writable, note) = chatChannel switch
        {
            ChatChannel.Group when session.Group is not { InGroup: true } => (false, "chat.noGroupChannel"),
            ChatChannel.Clan when session.Clan is not { InClan: true } => (false, "chat.noClanChannel"),
            ChatChannel.Unspecified => (false, string.Empty),
            _ => (true, string.Empty),
        };
        Ui.Show(chatInputRow, writable);
        Ui.Show(chatRecipient!, chatChannel == ChatChannel.Direct);
        chatNote.Text = note.Length == 0 ? string.Empty : I18n.T(note);
        Ui.Show(chatNote, note.Length > 0);
        RenderMute(writable);
    }

    private void RenderMute(bool writable)
    {
        chatMute.Clear();
        var shown = writable && chatMuted;
        Ui.Show(chatMute, shown);
        if (!shown)
        {
            return;
        }

        chatMute.Add(K.Text(I18n.T("chatResult.chat_muted"), "t-12", "t-medium", "c-warning", "wrap"));
        var detail = MuteDetail(chatMuteUntilMs, chatMuteReason, ServerTime.Zone(session));
        if (detail.Length > 0)
        {
            chatMute.Add(K.Text(detail, "t-12", "c-2", "wrap"));
        }
    }

    /// <summary>The line under the mute notice: its end and reason as far as they are known.</summary>
    public static string MuteDetail(long untilMs, string reason, TimeZoneInfo zone)
    {
        var until = untilMs > 0 ? I18n.LocalTime(untilMs, zone) : string.Empty;
        if (until.Length > 0)
        {
            return reason.Length == 0 ? I18n.T("ui.chat.mutedUntilOnly", ("time", until)) : I18n.T("chat.mutedUntil", ("time", until), ("reason", reason));
        }

        return reason.Length > 0 ? I18n.T("ui.chat.mutedReasonOnly", ("reason", reason)) : string.Empty;
    }

    /// <summary>Writes the counts into the tabs and the button; the button counts only while the panel is closed.</summary>
    public void UpdateUnread()
    {
        if (chatInput is null)
        {
            return;
        }

        var sum = 0;
        foreach (var channel in Hud.Channels)
        {
            var count = Unread(channel);
            sum += count;
            if (chatTabCounts.TryGetValue(channel, out var label))
            {
                label.Text = count > 0 ? ChatRules.Count(count) : string.Empty;
                label.EnableClass("h-chat__unread--on", count > 0);
            }
        }

        chatCount.Text = ChatRules.Count(sum);
        Ui.Show(chatCount, sum > 0 && !ChatOpen);
    }

    private void Open(bool focusRecipient)
    {
        if (chatInput is null)
        {
            return;
        }

        // On a phone the chat takes the space of the ammunition sheet, the building panel and the structure card.
        if (hud.PhoneHud)
        {
            hud.Panels.CloseOthers("chat");
        }

        HudMotion.Present(chatPanel, true);
        chatPanel.BringToFront();
        bubbleUntil = 0;
        HudMotion.Present(bubble, false);
        chatUnread.Remove(chatChannel);
        UpdateUnread();
        RenderChat();
        Focus(focusRecipient ? chatRecipient! : chatInput);
    }

    /// <summary>Later, and only with a keyboard at hand: a touch device would raise its on-screen keyboard.</summary>
    private void Focus(KInput input)
    {
        if (hud.TouchControlsActive)
        {
            return;
        }

        input.Schedule.Execute(() =>
        {
            if (ChatOpen && input.IsAttached)
            {
                input.Field.Focus();
            }
        }).StartingIn(FocusDelayMs);
    }

    private void ApplyChatLimit()
    {
        if (chatInput is not null)
        {
            var limit = session.Catalogue?.ChatMaxMessageLength ?? 0;
            chatInput.Field.MaxLength = limit > 0 ? limit : Unlimited;
        }
    }

    private void OnChatMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.ChatHistory:
                foreach (var m in message.ChatHistory.Messages)
                {
                    RecordTime(m);
                }

                if (ChatOpen && message.ChatHistory.Channel == chatChannel)
                {
                    RenderChat();
                }

                break;
            case Case.ChatMessage:
                RecordTime(message.ChatMessage);
                if (ChatOpen && message.ChatMessage.Channel == chatChannel)
                {
                    ShowTime(message.ChatMessage.MessageId);
                }

                break;
            case Case.SendChatMessageResult:
                OnChatResult(message.SendChatMessageResult);
                break;
        }
    }

    private void RecordTime(ChatMessage m)
    {
        if (m.MessageId != 0)
        {
            chatTimes[m.MessageId] = m.SentAtUnixMs;
        }
    }

    /// <summary>The answer to the oldest send: a whisper waits for its echo, a refused text comes back to an empty input.</summary>
    public void OnChatResult(SendChatMessageResult result)
    {
        (ChatChannel Channel, string Recipient, string Body)? taken = chatSent.Count > 0 ? chatSent.Dequeue() : null;
        if (result.Reason is "" or "ok")
        {
            if (chatMuted)
            {
                EndMute();
            }

            if (taken is { Channel: ChatChannel.Direct } whisper)
            {
                whisperEchoes.Enqueue(whisper.Recipient);
            }

            return;
        }

        if (taken is { } refused && chatInput is { Value.Length: 0 })
        {
            chatInput.Value = refused.Body;
        }

        if (result.Reason == "chat_muted")
        {
            chatMuted = true;
            chatMuteReason = result.MuteReason ?? string.Empty;
            chatMuteUntilMs = result.MuteExpiresUnixMs;
        }

        if (ChatOpen)
        {
            RenderChat();
        }
    }

    private void EndMute()
    {
        chatMuted = false;
        chatMuteReason = string.Empty;
        chatMuteUntilMs = 0;
        if (ChatOpen)
        {
            RenderChat();
        }
    }

    private void OnChatWelcome()
    {
        if (session.Welcome is not { } welcome)
        {
            return;
        }

        if (chatSector.Length > 0 && chatSector != welcome.SectorId)
        {
            var text = I18n.T("ui.chat.sectorChanged", ("sector", Hud.SectorName(welcome)));
            session.Chat.Add(new GameSession.ChatLine((int)ChatChannel.Sector, 0, string.Empty, string.Empty, text, false));
            if (ChatOpen && chatChannel == ChatChannel.Sector)
            {
                RenderChat();
            }
        }

        chatSector = welcome.SectorId;
    }

    private void OnChatPhase()
    {
        if (session.Phase == SessionPhase.Playing)
        {
            return;
        }

        // Answers to the earlier sends will not come.
        chatSent.Clear();
        whisperEchoes.Clear();
        if (session.Phase != SessionPhase.LoggedOut)
        {
            return;
        }

        chatUnread.Clear();
        whisperPartner.Clear();
        chatTimes.Clear();
        chatReported.Clear();
        chatSelected = null;
        chatMuted = false;
        chatMuteReason = string.Empty;
        chatMuteUntilMs = 0;
        lastWhisperFrom = string.Empty;
        lastUnreadChannel = ChatChannel.Unspecified;
        chatSector = string.Empty;

        // The next account must not find this one's draft, recipient or lines.
        if (chatInput is not null)
        {
            chatInput.Value = string.Empty;
            chatInput.SetError(null);
            chatRecipient!.Value = string.Empty;
            chatRecipient.SetError(null);
            chatScroll.Clear();
            chatActions.Clear();
            bubbleUntil = 0;
            HudMotion.Hide(bubble);
            UpdateUnread();
        }
    }
}
