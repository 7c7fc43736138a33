using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;

namespace Halvorn.Client.Screens;

/// <summary>
/// The guest account's pill with the time left and the claim button, its claim dialog and the warning before a guest
/// signs out. Its layer also carries dialogs of other screens that must lie above the deck; it closes only its own.
/// </summary>
public sealed class DemoBanner
{
    public const int UsernameMax = 32;
    public const int PasswordMax = 256;
    public const int InviteMax = 64;
    private const float DialogWidth = 420;

    // Off phones the display's page buttons take the right edge (16 in, 76 wide, from 206 down): the pill stands
    // beside them, where it hides none of them.
    private const float PillRight = 100;
    private const float PhonePillRight = 8;
    private const float PillTop = 214;
    private const float PhonePillTop = 128;

    private readonly HalvornApp app;
    private readonly Element pill;
    private readonly Label badge;
    private readonly Label time;
    private readonly Button claimButton;
    private readonly Dictionary<Element, Action> guests = [];
    private KInput? username;
    private KInput? password;
    private KInput? invite;
    private Label? error;
    private Button? submit;
    private bool busy;
    private bool claimOpen;
    private int shownSeconds = -1;

    public DemoBanner(HalvornApp app)
    {
        this.app = app;
        Root = Ui.Layer("layer");
        pill = Ui.In(K.Box("glass", "row", "demo-pill"), Root);
        pill.Style.Position = Position.Absolute;
        pill.Style.Right = Length.Units(PageTouch.Phone ? PhonePillRight : PillRight);
        pill.Style.Top = Length.Units(PageTouch.Phone ? PhonePillTop : PillTop);
        pill.Style.AlignItems = AlignItems.Center;
        badge = Ui.In(K.Text(string.Empty, "t-13", "t-medium"), pill);
        badge.Style.Color = Theme.Warning;
        time = Ui.In(K.Text(string.Empty, "c-2", "t-13", "t-mono", "demo-pill__time"), pill);
        claimButton = Ui.In(K.Button(string.Empty, Open, K.Tone.Primary, K.Size.S), pill);
        Label();
        Ui.Show(pill, false);
        app.LocaleChanged += Relabel;
    }

    public Element Root { get; }

    /// <summary>The claim dialog or the sign-out warning, whichever is open.</summary>
    public Element? Dialog { get; private set; }

    /// <summary>A dialog of the banner, or one that another screen placed on its layer, is open.</summary>
    /// <remarks>Asked several times a frame: the keys are walked with their own enumerator, without a delegate.</remarks>
    public bool IsOpen
    {
        get
        {
            if (Dialog is not null)
            {
                return true;
            }

            foreach (var guest in guests.Keys)
            {
                if (ReferenceEquals(guest.Parent, Root))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool PillShown => Ui.IsShown(pill);

    public string TimeText => time.Text;

    public void Update()
    {
        var session = app.Session;
        var visible = session.IsDemo && session.Phase == SessionPhase.Playing && !app.Deck.IsOpen;
        Ui.Show(pill, visible);
        if (!session.IsDemo && Dialog is not null && !busy)
        {
            Close();
        }

        if (!visible)
        {
            return;
        }

        var s = session.DemoSecondsLeft;
        if (s == shownSeconds)
        {
            return;
        }

        shownSeconds = s;
        time.Text = Clock(s);
    }

    /// <summary>Whole seconds as minutes and two-digit seconds: 754 reads 12:34.</summary>
    public static string Clock(int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);

    /// <summary>Removes the banner's own dialog; dialogs other screens placed on the layer stay.</summary>
    public void Close()
    {
        if (Dialog is { } open)
        {
            open.RemoveFromParent();
        }

        Dialog = null;
        claimOpen = false;
        username = password = invite = null;
        error = null;
        submit = null;
    }

    /// <summary>Escape closes the banner's dialog first, else the newest dialog another screen placed here.</summary>
    public void CloseTop()
    {
        if (Dialog is not null)
        {
            Close();
            return;
        }

        var guest = guests.Keys.LastOrDefault(g => ReferenceEquals(g.Parent, Root));
        if (guest is not null)
        {
            guests[guest]();
        }
    }

    /// <summary>Places another screen's dialog on this layer, above the deck; Escape closes it through <paramref name="close"/>.</summary>
    public void Host(Element dialog, Action close)
    {
        foreach (var gone in guests.Keys.Where(g => g.Parent is null).ToList())
        {
            guests.Remove(gone);
        }

        guests[dialog] = close;
        Root.Add(dialog);
    }

    public void Open() => Open(string.Empty, string.Empty, string.Empty, true);

    public void ConfirmLogout() => ConfirmLogout(true);

    /// <param name="asked">The player asked for it; a rebuild after a change of language leaves the other overlays open.</param>
    private void ConfirmLogout(bool asked)
    {
        Close();
        if (asked)
        {
            app.CloseOverlays();
        }

        var scrim = K.Dialog(I18n.T("ui.logout"), out var body, out var footer, Close, DialogWidth);
        body.Add(K.Text(I18n.T("ui.demo.logoutWarn"), "c-2", "wrap"));
        footer.Add(K.Button(I18n.T("ui.demo.claim"), () =>
        {
            Close();
            Open();
        }, K.Tone.Primary, K.Size.M)).AddClass("mr-8");
        footer.Add(K.Button(I18n.T("ui.demo.logoutAnyway"), () =>
        {
            Close();
            _ = app.Session.Logout();
        }, K.Tone.Danger, K.Size.M));
        Show(scrim);
    }

    /// <summary>Turns the guest account into a registered one and starts the session again as that account.</summary>
    public async Task Claim()
    {
        if (busy || !claimOpen || username is null || password is null || invite is null)
        {
            return;
        }

        busy = true;
        submit?.SetEnabled(false);
        ShowError(null);
        try
        {
            var api = app.Session.Api ?? app.Api;
            await api.ClaimDemo(username.Value.Trim(), password.Value, invite.Value.Trim());
            AccountInfo? fresh = null;
            try
            {
                fresh = await api.Me();
            }
            catch (ApiException)
            {
                // The account is claimed already; the session starts again with the record it has.
            }

            await Awaiters.MainThread;
            Close();
            app.Session.Rejoin(fresh);
            app.Session.Notify(I18n.T("ui.demo.claimed"));
        }
        catch (ApiException e)
        {
            await Awaiters.MainThread;
            ShowError(e.Code == "NETWORK_ERROR" ? I18n.T("hud.connectionLost") : I18n.ApiError(e.Code));
        }
        finally
        {
            await Awaiters.MainThread;
            busy = false;
            submit?.SetEnabled(true);
        }
    }

    private void Open(string user, string pass, string code, bool asked)
    {
        if (Dialog is not null)
        {
            return;
        }

        if (asked)
        {
            app.CloseOverlays();
        }

        var scrim = K.Dialog(I18n.T("ui.demo.claimTitle"), out var body, out var footer, Close, DialogWidth);
        body.Add(K.Text(I18n.T("ui.demo.hint"), "c-2", "wrap", "mb-12"));
        username = Ui.In(K.Input(I18n.T("auth.username"), maxLength: UsernameMax), body);
        password = Ui.In(K.Input(I18n.T("auth.password"), true, PasswordMax), body);
        invite = Ui.In(K.Input(I18n.T("auth.inviteCode"), maxLength: InviteMax, hint: I18n.T("auth.inviteCodeHint")), body);
        username.Value = user;
        password.Value = pass;
        invite.Value = code;
        error = Ui.In(K.Text(string.Empty, "t-13", "wrap", "mt-8"), body);
        error.Style.Color = Theme.Danger;
        Ui.Show(error, false);
        footer.Add(K.Button(I18n.T("feedback.cancel"), Close, K.Tone.Secondary, K.Size.M)).AddClass("mr-8");
        submit = Ui.In(K.Button(I18n.T("ui.demo.claim"), () => _ = Claim(), K.Tone.Primary, K.Size.M), footer);
        submit.SetEnabled(!busy);
        Show(scrim);
        claimOpen = true;
    }

    private void Show(Element scrim)
    {
        Dialog = scrim;
        Root.Add(scrim);
        TouchText.Guard(scrim);
    }

    private void ShowError(string? text)
    {
        if (error is null)
        {
            return;
        }

        error.Text = text ?? string.Empty;
        Ui.Show(error, !string.IsNullOrEmpty(text));
    }

    private void Label()
    {
        pill.Tooltip = HalvornApp.Touch ? null : I18n.T("ui.demo.hint");
        badge.Text = I18n.T("ui.demo.badge");
        K.SetButtonText(claimButton, I18n.T("ui.demo.claim"));
    }

    /// <summary>After a change of language: the pill's texts, and an open dialog again with what was typed.</summary>
    private void Relabel()
    {
        Label();
        if (Dialog is null)
        {
            return;
        }

        if (claimOpen)
        {
            var (u, p, c) = (username!.Value, password!.Value, invite!.Value);
            var shownError = error is { } e && Ui.IsShown(e) ? e.Text : null;
            Close();
            Open(u, p, c, false);
            ShowError(shownError);
        }
        else
        {
            ConfirmLogout(false);
        }
    }
}
