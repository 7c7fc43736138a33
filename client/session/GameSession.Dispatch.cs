/*
 * Takes each server message through one switch, which updates the session's state, raises its
 * events and turns refusal reasons into translated notices. The message is then passed on
 * unchanged through MessageReceived, so subscribers run after the session has done its part. Chat
 * from players, history and system lines share one capped log, filled through Keep. World events
 * are followed by two sets of instance keys, which keep repeated or late states from being
 * announced again.
 */
using System.Text;
using Halvorn.Client.App;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Session;

/// <summary>The dispatch of every server message: the session's own handling first, then the re-broadcast.</summary>
public sealed partial class GameSession
{
    public const int ChatCapacity = 1500;
    public const int ChatTrim = 300;

    private const string AnomalyPrefix = "@anomaly:";
    private const string Separator = "  ·  ";

    /// <summary>
    /// Keys of running events whose start the player has been told of. Only these get a notice when
    /// they end.
    /// </summary>
    private readonly HashSet<string> announcedEvents = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys of events reported as over. An active state that arrives after the end is ignored by
    /// this, instead of bringing the event back.
    /// </summary>
    private readonly HashSet<string> endedEvents = new(StringComparer.Ordinal);

    /// <summary>One line of the chat log; channel 0 marks a system line.</summary>
    public sealed record ChatLine(int Channel, long MessageId, string Sender, string SenderFaction, string Body, bool Own);

    /// <summary>The text for a refusal reason: "ns.reason" when translated, else the unknown error.</summary>
    public static string ReasonText(string ns, string reason)
    {
        var key = ns + "." + reason;
        return I18n.Has(key) ? I18n.T(key) : I18n.T("apiError.UNKNOWN_ERROR");
    }

    /// <summary>Raises <see cref="Notice"/> for the heads-up display.</summary>
    public void Notify(string text, bool isError = false) => Notice?.Invoke(text, isError);

    public void AddSystemLine(string text)
    {
        var line = new ChatLine(0, 0, string.Empty, string.Empty, ShownText.Kept(text), false);
        Keep(line);
        ChatLineAdded?.Invoke(line);
    }

    /// <summary>Reports a chat line; false when it could not be sent, so that nothing claims it was reported.</summary>
    public bool ReportChat(long messageId) =>
        Send(new ClientMessage { ReportChatMessage = new ReportChatMessage { MessageId = messageId, ClanMotd = false } });

    /// <summary>Handles a message as if it had come from the connection; for tests that need no server.</summary>
    internal void Receive(ServerMessage message) => Handle(message);

    /// <summary>
    /// The server states success as an empty reason or as "ok"; both must count, or ReportReason
    /// would show an error for a success.
    /// </summary>
    private static bool Succeeded(string reason) => reason.Length == 0 || reason == "ok";

    private void ReportReason(string ns, string reason)
    {
        if (!Succeeded(reason))
        {
            Notify(ReasonText(ns, reason), true);
        }
    }

    /// <summary>Handles one message and then hands the same object to every subscriber.</summary>
    private void Handle(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.Pong: OnPong(message.Pong); break;
            case Case.Delta: OnDelta(message.Delta); break;
            case Case.Welcome: OnWelcome(message.Welcome); break;
            case Case.PlayerState: OnPlayerState(message.PlayerState); break;
            case Case.Catalogue: OnCatalogue(message.Catalogue); break;
            case Case.ShopResult: ShopResultReceived?.Invoke(message.ShopResult); break;
            case Case.CatalogueUnchanged: OnCatalogueUnchanged(message.CatalogueUnchanged.Version); break;
            case Case.Log: OnLog(message.Log); break;
            case Case.Identities: StoreIdentities(message.Identities.Identities); break;
            case Case.CollectResult: OnCollectResult(message.CollectResult); break;
            case Case.EnterPortalResult: OnPortalResult(message.EnterPortalResult); break;
            case Case.KillAnnouncement: OnKillAnnouncement(message.KillAnnouncement); break;
            case Case.AcceptQuestResult: ReportReason("questResult", message.AcceptQuestResult.Reason); break;
            case Case.SendChatMessageResult: OnChatResult(message.SendChatMessageResult); break;
            case Case.ChatMessage:
                // AddChat may skip the message as a duplicate, but ChatReceived is raised all the
                // same, so its subscribers can see one message twice.
                AddChat(message.ChatMessage, true);
                ChatReceived?.Invoke(message.ChatMessage);
                break;
            case Case.ChatHistory: OnChatHistory(message.ChatHistory); break;
            case Case.ClanState:
                // The new state replaces the old one whole, as for group and friends; nothing is
                // merged, so a reference taken earlier goes stale.
                Clan = message.ClanState;
                SocialChanged?.Invoke();
                break;
            case Case.BossAnnouncement:
                Announce((int)message.BossAnnouncement.Kind, message.BossAnnouncement.NameKey, message.BossAnnouncement.KillerName,
                    I18n.Key("combat.bossSpawned"), I18n.Key("combat.bossDefeated"));
                break;
            case Case.GroupState:
                Group = message.GroupState;
                SocialChanged?.Invoke();
                break;
            case Case.DailyStatus: OnDailyStatus(message.DailyStatus); break;
            case Case.EliteAnnouncement:
                Announce((int)message.EliteAnnouncement.Kind, message.EliteAnnouncement.NameKey, message.EliteAnnouncement.KillerName,
                    I18n.Key("combat.eliteSpawned"), I18n.Key("combat.eliteDefeated"));
                break;
            case Case.SystemMessage: OnSystemMessage(message.SystemMessage); break;
            case Case.AbilityActivationResult: OnAbilityResult(message.AbilityActivationResult.Reason); break;
            case Case.FriendState:
                Friends = message.FriendState;
                SocialChanged?.Invoke();
                break;
            case Case.AbandonQuestResult: ReportReason("questResult", message.AbandonQuestResult.Reason); break;
            case Case.TrackQuestResult: ReportReason("questResult", message.TrackQuestResult.Reason); break;
            case Case.StationMarketState: OnStationMarket(message.StationMarketState); break;
            case Case.WorldEventState: OnWorldEvent(message.WorldEventState); break;
            case Case.LandmarkActivity: OnLandmarkActivity(message.LandmarkActivity); break;
            case Case.EnergyNotice:
                // Only a refused boost changes the session, as the predictor must stop flying at
                // boost speed. Other energy notices just travel on to the subscribers.
                if (message.EnergyNotice.Reason == EnergyRules.BoostRefused)
                {
                    EndBoost();
                }

                break;
            default:
                // Answers that belong to the stores, pages and dialogs only reach them through the re-broadcast.
                break;
        }

        // Raised for payloads without a case too, and only after the handlers, so a subscriber
        // that reads Clan, Group or Daily while handling the message finds the new value.
        MessageReceived?.Invoke(message);
    }

    private void OnLog(LogBatch batch)
    {
        foreach (var entry in batch.Entries)
        {
            // Ends the wish to leave when the logout is rejected, or cancelled by anything but the
            // client itself. It is done before LogReceived, so subscribers already see the goal
            // cleared.
            if (entry.Code == "logout_rejected" || (entry.Code == "logout_cancelled" && entry.ItemId != "client"))
            {
                leaving = LeaveGoal.None;
            }

            LogReceived?.Invoke(entry);
        }
    }

    private void StoreIdentities(IEnumerable<PlayerIdentity> identities)
    {
        foreach (var identity in identities)
        {
            // A later identity for the same entity overwrites the earlier one; entries absent from
            // the batch stay.
            Identities[identity.EntityId] = identity;
        }
    }

    private void OnCollectResult(CollectResult result)
    {
        var reason = result.Reason;
        LastCollectReason = reason.Length == 0 ? "ok" : reason;
        var keepTrying = reason is "out_of_range" or "rate_limited";
        // These two reasons may pass as the ship closes in, so the pending id stays and
        // TickCollect tries again. Any other result ends the attempt, but only for its own entity:
        // a late answer for an earlier item must not cancel the one now wanted.
        if (!keepTrying && pendingCollect == result.EntityId)
        {
            pendingCollect = 0;
        }

        switch (reason)
        {
            case "" or "ok": Collected?.Invoke(result.EntityId); break;
            // Silent because the attempt is repeated every 0.25 s, which would bring up to four
            // notices a second.
            case "out_of_range" or "rate_limited": break;
            case "cargo_full": Notify(I18n.T("collect.cargoFull"), true); break;
            case "not_found": Notify(I18n.T("collect.gone")); break;
            default: Notify(I18n.T("collect.failed"), true); break;
        }
    }

    private void OnPortalResult(EnterPortalResult result)
    {
        switch (result.Reason)
        {
            case "" or "ok" or "too_far" or "not_found":
                break;
            case "min_level":
                Notify(I18n.T("portal.minLevel", ("level", result.RequiredLevel)), true);
                // RequiredLevel has two meanings, told apart by the reason: here a player level,
                // in the next case the group size an anomaly asks for.
                break;
            case "anomaly_group_too_small":
                Notify(I18n.T("portal.anomalyGroupTooSmall", ("size", result.RequiredLevel)), true);
                break;
            case "sector_starting":
                // The portal is known from the last EnterPortal call, whose id decides between the
                // anomaly wording and the general one.
                Notify(I18n.T(IsAnomalyPortal(lastPortalId) ? I18n.Key("portal.anomalyOpening") : I18n.Key("closeReason.sector_starting")));
                break;
            default:
                Notify(ReasonText("closeReason", result.Reason), true);
                break;
        }
    }

    private void OnKillAnnouncement(KillAnnouncement kill)
    {
        // The own ship is recognised by display name alone; without an account no kill is taken
        // for the player's own.
        if (Account is { } account && kill.VictimName == account.display_name)
        {
            pendingKiller = kill.KillerName;
        }

        Notify(I18n.T("combat.killAnnouncement", ("killer", kill.KillerName), ("victim", kill.VictimName)));
    }

    /// <summary>
    /// Serves bosses and elites, whose separate enums are cast to int by the caller. Kind 1 is a
    /// spawn and 2 a defeat; any other value shows nothing.
    /// </summary>
    private void Announce(int kind, string nameKey, string killer, string spawnedKey, string defeatedKey)
    {
        var name = I18n.Def("npcs", nameKey);
        if (kind == 1)
        {
            Notify(I18n.T(spawnedKey, ("name", name)));
        }
        else if (kind == 2)
        {
            Notify(I18n.T(defeatedKey, ("killer", killer), ("name", name)));
        }
    }

    private void OnChatResult(SendChatMessageResult result)
    {
        if (Succeeded(result.Reason))
        {
            return;
        }

        // The detailed text needs an end time that can be shown. If LocalTime gives none, the
        // general refusal text below is used. An empty mute reason is shown as a dash.
        if (result.Reason == "chat_muted"
            && I18n.LocalTime(result.MuteExpiresUnixMs, IsAttached ? Host.Platform.TimeZone : TimeZoneInfo.Local) is { Length: > 0 } until)
        {
            var reason = result.MuteReason.Length == 0 ? "\u2013" : result.MuteReason;
            Notify(I18n.T("chat.mutedUntil", ("time", until), ("reason", reason)), true);
            return;
        }

        Notify(ReasonText("chatResult", result.Reason), true);
    }

    private void AddChat(ChatMessage m, bool notify)
    {
        var channel = (int)m.Channel;
        // A message counts as known only with the same id in the same channel. Id 0 marks no
        // particular message and is not compared, or the second such line would be lost.
        if (m.MessageId != 0 && Chat.Exists(l => l.MessageId == m.MessageId && l.Channel == channel))
        {
            return;
        }

        var sender = m.Sender;
        var own = sender is not null && Account is { } account && sender.Name == account.display_name;
        var line = new ChatLine(channel, m.MessageId, ShownText.Kept(sender?.Name), sender?.FactionId ?? string.Empty, ShownText.Kept(m.Body), own);
        Keep(line);
        // History passes false here, so that loading it does not raise one event per line;
        // OnChatHistory raises a single one at the end.
        if (notify)
        {
            ChatLineAdded?.Invoke(line);
        }
    }

    /// <summary>Adds a line to the log, dropping the oldest once it is full: system lines too, which a long fight adds at every kill.</summary>
    private void Keep(ChatLine line)
    {
        Chat.Add(line);
        if (Chat.Count > ChatCapacity)
        {
            Chat.RemoveRange(0, ChatTrim);
        }
    }

    private void OnChatHistory(ChatHistory history)
    {
        var channel = (int)history.Channel;
        // The channel is emptied first, so the history replaces its lines and does not mix with
        // them. The new lines go to the end of the shared log, behind those of other channels.
        Chat.RemoveAll(l => l.Channel == channel);
        foreach (var m in history.Messages)
        {
            AddChat(m, false);
        }

        // Null stands for a change of the log as a whole and not for one added line; subscribers
        // must be ready for it.
        ChatLineAdded?.Invoke(null);
    }

    private void OnDailyStatus(DailyStatus daily)
    {
        Daily = daily;
        PlayerStateChanged?.Invoke();
        // The status is stored and announced in any case; only one with an applicable streak and a
        // reward paid today goes on to the notice and the chat line.
        if (!daily.StreakApplicable || !daily.RewardedToday)
        {
            return;
        }

        var line = new StringBuilder(I18n.T("daily.streakTitle", ("streak", daily.Streak)));
        foreach (var (key, amount) in new[] { (I18n.Key("daily.rewardMoney"), daily.RewardMoney), (I18n.Key("daily.rewardXp"), daily.RewardXp), (I18n.Key("daily.rewardPremium"), daily.RewardPremium) })
        {
            // Parts without an amount are left out: money 500, experience 0 and premium 2 give the
            // title followed by money and premium.
            if (amount > 0)
            {
                line.Append(Separator).Append(I18n.T(key, ("amount", I18n.Number(amount))));
            }
        }

        var text = line.ToString();
        Notify(text);
        AddSystemLine(text);
    }

    private void OnSystemMessage(SystemMessage m)
    {
        var name = I18n.Def("npcs", m.NameKey);
        switch (m.Code)
        {
            // The spawn and defeat codes only write to the chat log; the notice for them comes
            // from Announce, through messages of their own.
            case SystemMessageCode.BossSpawned: AddSystemLine(I18n.T("combat.bossSpawned", ("name", name))); break;
            case SystemMessageCode.BossDefeated: AddSystemLine(I18n.T("combat.bossDefeated", ("killer", m.KillerName), ("name", name))); break;
            case SystemMessageCode.EliteSpawned: AddSystemLine(I18n.T("combat.eliteSpawned", ("name", name))); break;
            case SystemMessageCode.EliteDefeated: AddSystemLine(I18n.T("combat.eliteDefeated", ("killer", m.KillerName), ("name", name))); break;
            // With an empty text the condition fails and the message falls to the default, so no
            // blank notice or line appears.
            case SystemMessageCode.Operator when m.FreeText.Length > 0:
                Notify(m.FreeText);
                AddSystemLine(m.FreeText);
                break;
            case SystemMessageCode.AfkWarning:
                // At least one second ahead, so a warning with 0 or fewer seconds still sets a
                // time after Now. The line below shows the number as the server sent it.
                afkLogoutAt = Now + Math.Max(1, m.SecondsRemaining);
                AddSystemLine(I18n.T("afkWarning.note", ("seconds", m.SecondsRemaining)));
                break;
            case SystemMessageCode.StaffWarning when m.FreeText.Length > 0:
                var title = I18n.T("staffWarning.title");
                Notify(title + ": " + m.FreeText, true);
                AddSystemLine(title + " \u2014 " + m.FreeText);
                break;
            default:
                // The event, structure and map stores act on these through the re-broadcast.
                break;
        }
    }

    private void OnAbilityResult(string reason)
    {
        if (EnergyRules.Live(Catalogue) && reason == EnergyRules.AbilityRefused)
        {
            // The heads-up display reports energy refusals itself while the energy system is live.
            return;
        }

        ReportReason("abilityResult", reason);
    }

    private bool ForAnotherSector(string sectorId) =>
        Welcome is not null && sectorId.Length > 0 && sectorId != Welcome.SectorId;

    private void OnStationMarket(StationMarketState market)
    {
        if (ForAnotherSector(market.SectorId))
        {
            return;
        }

        Market = market;
        PlayerStateChanged?.Invoke();
    }

    private void OnWorldEvent(WorldEventState state)
    {
        if (ForAnotherSector(state.SectorId))
        {
            return;
        }

        var name = I18n.Def("events", state.NameKey);
        var key = state.InstanceKey;
        if (state.Active)
        {
            // States can arrive after the end of their event; the first end seen for a key is
            // final.
            if (endedEvents.Contains(key))
            {
                return;
            }

            WorldEvent = state;
            // Add is false for a key already present, so repeated states refresh WorldEvent but
            // the start is announced once.
            if (announcedEvents.Add(key))
            {
                Notify(I18n.T("worldEvent.started", ("name", name)));
            }

            PlayerStateChanged?.Invoke();
            return;
        }

        endedEvents.Add(key);
        // True only if the start was announced, and only the first time. A repeated end, or the
        // end of an event the player never heard of, therefore passes without a notice.
        var announced = announcedEvents.Remove(key);
        // Only the event now held takes over the ended state; the end of another one must not push
        // it out.
        if (WorldEvent is { } current && current.InstanceKey == key)
        {
            WorldEvent = state;
        }

        if (announced)
        {
            Notify(I18n.T("worldEvent.ended", ("name", name)));
        }

        PlayerStateChanged?.Invoke();
    }

    private void OnLandmarkActivity(LandmarkActivity activity)
    {
        foreach (var landmark in Landmarks)
        {
            // The landmark is changed in place and no event is raised here, so a display learns of
            // it from the re-broadcast or by reading Landmarks again. An unknown id changes
            // nothing.
            if (landmark.Id == activity.LandmarkId)
            {
                landmark.WindowActive = activity.Active;
                landmark.WindowClosesAtUnixMs = activity.UntilUnixMs;
            }
        }
    }
}
