using Halvorn.Client.App;
using Halvorn.Client.Session;
using Tarnell.V1;
using Case = Tarnell.V1.ServerMessage.PayloadOneofCase;

namespace Halvorn.Client.Social;

/// <summary>A text field that sent a typed name: its text, and the error line under it.</summary>
public interface ISentField
{
    string Value { get; set; }

    /// <summary>The line under the field; "" hides it.</summary>
    string Error { set; }
}

/// <summary>
/// Every clan, group and friend request of the client and their answers: failures become notices, a form's field empties
/// once its request succeeds, the clan's message of the day is watched, and the one armed confirmation lives here.
/// </summary>
public sealed partial class SocialActions
{
    /// <summary>How long a confirmation stays armed after the first tap.</summary>
    public const float ConfirmSeconds = 3f;

    /// <summary>A sent field waits this long for its answer.</summary>
    public const float FieldSeconds = 6f;

    /// <summary>The disarm check fires this long after the window, so that it never races the window's end.</summary>
    public const int DisarmSlackMs = 50;

    private readonly GameSession session;
    private readonly List<SentField> sentFields = [];
    private string lastMotd = string.Empty;
    private bool motdSeen;
    private string? armedKey;
    private float armedUntil;

    public SocialActions(GameSession session)
    {
        this.session = session;
        session.MessageReceived += OnMessage;
        session.PhaseChanged += () =>
        {
            if (session.Phase != SessionPhase.Playing)
            {
                motdSeen = false;
            }
        };
    }

    /// <summary>The signed-in player's shown name: the display name, else the username, else "".</summary>
    public string OwnName => session.Account is { } a ? (a.display_name.Length > 0 ? a.display_name : a.username ?? string.Empty) : string.Empty;

    public bool IsSelf(string? name) => !string.IsNullOrEmpty(name) && name == OwnName;

    public void CreateClan(string name, string tag) => Clan(new ClanAction { Kind = ClanActionKind.Create, Name = name ?? "", Tag = tag ?? "" });

    public void InviteToClan(string targetName) => Clan(new ClanAction { Kind = ClanActionKind.Invite, TargetName = targetName ?? "" });

    public void AcceptClanInvite(string clanName) => Clan(new ClanAction { Kind = ClanActionKind.AcceptInvite, Name = clanName ?? "" });

    public void DeclineClanInvite(string clanName) => Clan(new ClanAction { Kind = ClanActionKind.DeclineInvite, Name = clanName ?? "" });

    public void LeaveClan() => Clan(new ClanAction { Kind = ClanActionKind.Leave });

    public void KickFromClan(string targetName) => Clan(new ClanAction { Kind = ClanActionKind.Kick, TargetName = targetName ?? "" });

    public void SetClanRole(string targetName, ClanRole role) =>
        Clan(new ClanAction { Kind = ClanActionKind.SetRole, TargetName = targetName ?? "", Role = role });

    public void PromoteClanMember(string targetName) => SetClanRole(targetName, ClanRole.Officer);

    public void DemoteClanMember(string targetName) => SetClanRole(targetName, ClanRole.Member);

    public void TransferClanLeadership(string targetName) =>
        Clan(new ClanAction { Kind = ClanActionKind.TransferLeadership, TargetName = targetName ?? "" });

    public void SetClanCrest(string? shape, string? color) =>
        Clan(new ClanAction { Kind = ClanActionKind.SetCrest, CrestShape = shape ?? "", CrestColor = color ?? "" });

    public void ClearClanCrest() => SetClanCrest(string.Empty, string.Empty);

    public void SetClanMotd(string? text) => Clan(new ClanAction { Kind = ClanActionKind.SetMotd, Motd = NormalizeMotd(text) });

    public void Clan(ClanAction action) => session.Send(new ClientMessage { ClanAction = action });

    public void InviteToGroup(string targetName) => Group(new GroupAction { Kind = GroupActionKind.Invite, TargetName = targetName ?? "" });

    public void AcceptGroupInvite(string inviterName) =>
        Group(new GroupAction { Kind = GroupActionKind.AcceptInvite, InviterName = inviterName ?? "" });

    public void DeclineGroupInvite(string inviterName) =>
        Group(new GroupAction { Kind = GroupActionKind.DeclineInvite, InviterName = inviterName ?? "" });

    public void LeaveGroup() => Group(new GroupAction { Kind = GroupActionKind.Leave });

    public void KickFromGroup(string targetName) => Group(new GroupAction { Kind = GroupActionKind.Kick, TargetName = targetName ?? "" });

    public void DisbandGroup() => Group(new GroupAction { Kind = GroupActionKind.Disband });

    public void Group(GroupAction action) => session.Send(new ClientMessage { GroupAction = action });

    public void SendFriendRequest(string name) => Friend(FriendActionKind.SendRequest, name);

    public void AcceptFriendRequest(string name) => Friend(FriendActionKind.AcceptRequest, name);

    public void DeclineFriendRequest(string name) => Friend(FriendActionKind.DeclineRequest, name);

    public void CancelFriendRequest(string name) => Friend(FriendActionKind.CancelRequest, name);

    public void RemoveFriend(string name) => Friend(FriendActionKind.Remove, name);

    public void BlockPlayer(string name) => Friend(FriendActionKind.Block, name);

    public void UnblockPlayer(string name) => Friend(FriendActionKind.Unblock, name);

    public void Friend(FriendActionKind kind, string targetName) =>
        session.Send(new ClientMessage { FriendAction = new FriendAction { Kind = kind, TargetName = targetName ?? "" } });

    /// <summary>Reports the clan's message of the day; the thanks show only when the report left the client.</summary>
    public bool ReportClanMotd()
    {
        var sent = session.Send(new ClientMessage { ReportChatMessage = new ReportChatMessage { ClanMotd = true } });
        if (sent)
        {
            session.Notify(I18n.T("chat.reported"));
        }

        return sent;
    }

    /// <summary>Empties the field when the next answer of this case succeeds and the field still holds what it sent.</summary>
    public void ClearOnSuccess(ISentField input, Case resultKind)
    {
        DropExpired();
        sentFields.Add(new SentField(resultKind, input, input.Value ?? string.Empty, Now + FieldSeconds));
    }

    /// <summary>
    /// A page rebuilt a sent field in its place (for a new language) and carried its text over: the answers still
    /// awaited for the old field clear the new one, under the same rule.
    /// </summary>
    public void FieldRebuilt(ISentField old, ISentField successor)
    {
        for (var i = 0; i < sentFields.Count; i++)
        {
            if (ReferenceEquals(sentFields[i].Input, old))
            {
                sentFields[i] = sentFields[i] with { Input = successor };
            }
        }
    }

    /// <summary>The field's text trimmed, or none with "required" under the field when nothing is left.</summary>
    public static string? Require(ISentField input)
    {
        var text = (input.Value ?? string.Empty).Trim();
        if (text.Length == 0)
        {
            input.Error = I18n.T("ui.social.required");
            return null;
        }

        input.Error = string.Empty;
        return text;
    }

    public static string LastActive(long unixMs, TimeZoneInfo zone)
    {
        var time = unixMs > 0 ? ServerTime.General(unixMs, zone) : string.Empty;
        return time.Length == 0 ? I18n.T("clan.neverActive") : I18n.T("clan.lastActive", ("time", time));
    }

    public string LastActive(long unixMs) => LastActive(unixMs, ServerTime.Zone(session));

    private float Now => ServerTime.Unscaled(session);

    private void OnMessage(ServerMessage message)
    {
        switch (message.PayloadCase)
        {
            case Case.ClanActionResult: Answer(Case.ClanActionResult, "clanResult", message.ClanActionResult.Reason); break;
            case Case.GroupActionResult: Answer(Case.GroupActionResult, "groupResult", message.GroupActionResult.Reason); break;
            case Case.FriendActionResult: Answer(Case.FriendActionResult, "friendResult", message.FriendActionResult.Reason); break;
            case Case.ClanState: OnClanState(message.ClanState); break;
        }
    }

    private void Answer(Case kind, string area, string? reason)
    {
        Report(area, reason);
        ResolveField(kind, string.IsNullOrEmpty(reason));
    }

    /// <summary>Shows a refusal; for these answers only an empty reason is success, "ok" included among failures.</summary>
    private void Report(string area, string? reason)
    {
        if (string.IsNullOrEmpty(reason))
        {
            return;
        }

        var key = area + "." + reason;
        session.Notify(I18n.Has(key) ? I18n.T(key) : I18n.T("apiError.UNKNOWN_ERROR"), true);
    }

    private void ResolveField(Case kind, bool success)
    {
        DropExpired();
        var index = sentFields.FindIndex(f => f.Case == kind);
        if (index < 0)
        {
            return;
        }

        var field = sentFields[index];
        sentFields.RemoveAt(index);
        if (success && field.Input.Value == field.Text)
        {
            field.Input.Value = string.Empty;
        }
    }

    private void DropExpired()
    {
        var now = Now;
        sentFields.RemoveAll(f => now > f.Expires);
    }

    private void OnClanState(ClanState state)
    {
        if (!state.InClan)
        {
            motdSeen = false;
            return;
        }

        if (motdSeen && state.Motd != lastMotd)
        {
            session.Notify(I18n.T("clan.motdUpdated"));
        }

        motdSeen = true;
        lastMotd = state.Motd;
    }

    private sealed record SentField(Case Case, ISentField Input, string Text, float Expires);
}
