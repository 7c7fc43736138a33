/*
 * Shows the player's account on the options page and carries out the changes made there. Refresh
 * copies the session's account and the stored notice into the controls; events of the session and
 * the shop desk call it or RefreshNamePrice, so the card follows changes made elsewhere. SaveName
 * picks the path of a rename: RenameInGame sends it to the desk, whose reply arrives in
 * OnNameAnswered, while Run carries the HTTP calls and lets one through at a time. Say only stores
 * a message, which the next Refresh draws. Build has to come first, since it creates the controls
 * the others write to.
 */
using Halvorn.Client.App;
using Halvorn.Client.Economy;
using Halvorn.Client.Net;
using Halvorn.Client.Session;
using Halvorn.Client.UI;
using Halvorn.Engine.UI;
using Halvorn.Engine.UI.Layout;
using Tarnell.V1;

namespace Halvorn.Client.Screens;

/// <summary>
/// The account card of the options page: display name (renamed in game through the shop desk while a quote exists,
/// else over HTTP), e-mail address and its verification, the legal pages and the account's deletion.
/// </summary>
public sealed class AccountCard
{
    /// <summary>
    /// Written on the ticket of a rename and compared in OnNameAnswered, so that answers to other
    /// orders at the desk are ignored here.
    /// </summary>
    public const string NameOwner = "account.name";
    /// <summary>
    /// The key under which nameChoices keeps the picked currency; reading and writing must use the
    /// same one or the pick is lost.
    /// </summary>
    public const string NameKey = "pilot";
    public const float NameArmSeconds = 6f;
    public const int NameMax = 20;
    public const int EmailMax = 254;
    public const int PasswordMax = 256;
    /// <summary>
    /// A little longer than NameArmSeconds (6100 ms against 6000), so the redraw scheduled on
    /// arming finds the confirmation lapsed and restores the normal label. With a shorter delay it
    /// would draw the button as armed once more, and no later redraw would be scheduled.
    /// </summary>
    private const long NameRecheckMs = 6100;
    private const float DialogWidth = 420;

    /// <summary>
    /// Pairs the text key of a legal button with the page name given to HalvornApp.LegalUrl. Build
    /// makes one button per entry, in this order.
    /// </summary>
    private static readonly (string Key, string Page)[] legalPages =
    [
        ("ui.legal.privacy", "datenschutz"), ("ui.legal.imprint", "impressum"), ("ui.legal.terms", "agb"), ("ui.legal.withdrawal", "widerruf"),
    ];

    private readonly GameSession session;
    private readonly HalvornApp? app;
    private readonly ShopDesk desk;
    private readonly PriceUi.Choices nameChoices = new();
    private KInput nameInput = null!;
    private KInput emailInput = null!;
    private KInput emailPassword = null!;
    private Button saveName = null!;
    private Button saveEmail = null!;
    private Button resend = null!;
    private Button recheck = null!;
    private Element badgeSlot = null!;
    private Element notice = null!;
    private Element namePrice = null!;
    private Label emailState = null!;
    private Label nameWhy = null!;
    /// <summary>
    /// True while Run has an HTTP call under way. A rename through the desk does not set it; that
    /// wait is read from desk.Busy, so the name button has to check both.
    /// </summary>
    private bool busy;
    /// <summary>
    /// Id of the account the inputs were last filled for. It lets Refresh tell a different player,
    /// whose fields start fresh, from news about the same one, whose typed text must stay.
    /// </summary>
    private long shownAccount;
    private string noticeText = string.Empty;
    private bool noticeIsError;
    /// <summary>
    /// Time on the Now clock up to which a second press sends a priced rename; 0 means not armed.
    /// Sending, typing in the name field and picking another currency set it back to 0.
    /// </summary>
    private double nameArmedUntil;
    /// <summary>
    /// Signature of the price row as last drawn. The start value equals no computed signature, not
    /// even the empty one that stands for "no offer", so the first refresh draws the row.
    /// </summary>
    private string namePriceShown = "\0";

    public AccountCard(GameSession session, HalvornApp? app = null)
    {
        this.session = session;
        // May still be null when no app instance exists. The card then gets no language changes,
        // opens no deletion dialog, and its legal buttons do nothing.
        this.app = app ?? HalvornApp.Instance;
        Root = K.Card("mb-8", "acc-card");
        // The controls must exist before the handlers below are attached, because those write to
        // them. The Refresh at the end fills them for the first time.
        Build();
        desk = ShopDesk.For(session);
        desk.Answered += OnNameAnswered;
        desk.Changed += RefreshNamePrice;
        session.CatalogueChanged += RefreshNamePrice;
        session.PlayerStateChanged += RefreshNamePrice;
        session.AccountChanged += Refresh;
        session.PhaseChanged += OnPhaseChanged;
        if (this.app is not null)
        {
            this.app.LocaleChanged += Relabel;
        }

        Refresh();
    }

    public Element Root { get; }

    /// <summary>The open deletion dialog (its scrim); none while closed.</summary>
    public Element? DeleteDialog { get; private set; }

    public bool NameArmed => Now <= nameArmedUntil;

    public bool Busy => busy;

    public string NoticeText => noticeText;

    public bool NoticeIsError => noticeIsError;

    public KInput NameInput => nameInput;

    public KInput EmailInput => emailInput;

    public KInput EmailPassword => emailPassword;

    public Button SaveNameButton => saveName;

    /// <summary>
    /// The clock for arming the rename. It reads 0 while the session is not attached, so the
    /// session's host is not asked for a time then.
    /// </summary>
    private double Now => session.IsAttached ? session.Host.Time.UnscaledTimeAsDouble : 0;

    /// <summary>
    /// Starts an account refresh without waiting for it and draws what is already known at once.
    /// News from the server is drawn later through AccountChanged.
    /// </summary>
    public void Show()
    {
        _ = session.RefreshAccount(false);
        Refresh();
    }

    /// <summary>
    /// Redraws the whole card from session.Account, busy and the stored notice, and may be called
    /// as often as wanted. Without an account the card is disabled and keeps its last content,
    /// since there is nothing to draw from.
    /// </summary>
    public void Refresh()
    {
        var account = session.Account;
        Root.SetEnabled(account is not null);
        if (account is null)
        {
            return;
        }

        // Only a change of account resets the inputs and the notice. Doing it on each refresh
        // would wipe a half-typed address whenever the session reports something new about the
        // same player.
        if (account.id != shownAccount)
        {
            shownAccount = account.id;
            nameInput.Value = account.display_name ?? string.Empty;
            emailInput.Value = string.Empty;
            emailPassword.Value = string.Empty;
            noticeText = string.Empty;
        }

        badgeSlot.Clear();
        // The first matching arm wins: an address not yet verified, then an address that is
        // verified, then no address at all. The second arm can leave out email_verified only
        // because the first has already taken the unverified case.
        var (badgeKey, tone, stateText) = account switch
        {
            { has_email: true, email_verified: false } => ("ui.net.email.pending", K.BadgeTone.Warning,
                I18n.T("options.emailUnverifiedWarning") + " " + I18n.T("ui.net.email.linkHint")),
            { has_email: true } => ("ui.net.email.verified", K.BadgeTone.Success, I18n.T("ui.net.email.verifiedText")),
            _ => ("ui.net.email.none", K.BadgeTone.Warning, I18n.T("options.emailMissingWarning")),
        };
        badgeSlot.Add(K.Badge(I18n.T(badgeKey), tone));
        emailState.Text = stateText;
        K.SetButtonText(saveEmail, I18n.T(account.has_email ? "ui.net.email.change" : "options.saveEmail"));
        var pending = account is { has_email: true, email_verified: false };
        Ui.Show(resend, pending);
        Ui.Show(recheck, pending);
        saveEmail.SetEnabled(!busy);
        resend.SetEnabled(!busy);
        recheck.SetEnabled(!busy);
        notice.Clear();
        if (noticeText.Length > 0)
        {
            notice.Add(K.Notice(noticeIsError ? K.NoticeTone.Danger : K.NoticeTone.Success, noticeText));
        }

        RefreshNamePrice();
    }

    /// <summary>The rename quote while playing; none in every other phase, so the rename goes over HTTP.</summary>
    public ServiceOffer? NameOffer() => session.Phase == SessionPhase.Playing ? PriceRules.RenamePilot(session.Player) : null;

    /// <summary>
    /// Redraws the save button and the price row beside it. It works out price, affordability and
    /// arming from the current offer, then touches the row only if the signature of these has
    /// changed.
    /// </summary>
    public void RefreshNamePrice()
    {
        var offer = NameOffer();
        var player = session.Player;
        var price = new PriceTag(Currency.Money, 0);
        // These defaults hold when there is no offer and when the offer is free: nothing has to be
        // paid, so the button stays enabled and no confirmation is asked.
        var affordable = true;
        var armed = false;
        if (offer is not null)
        {
            price = nameChoices.Get(NameKey, offer.Prices);
            if (!offer.Free)
            {
                affordable = offer.Usable && PriceUi.Affordable(player, price);
                armed = NameArmed;
            }
        }

        // Has to stay above the signature check. Neither busy flag is part of the signature, so
        // after the early return the button would miss the start and end of a call.
        saveName.SetEnabled(!busy && !desk.Busy && affordable);
        // Holds what the row and the button label depend on. If a currency had the number 1, an
        // affordable price of 500 in it would give "1+|1:500:True", and arming would turn that
        // into "A1+|1:500:True", so the label is redrawn. Anything newly shown in this row must be
        // added here, or its changes will not appear.
        var signature = offer is null ? string.Empty
            : (offer.Free ? "F" : "") + (offer.Unavailable ? "U" : "") + (armed ? "A" : "") + (int)price.Currency + (affordable ? "+" : "-")
              + string.Concat(offer.Prices.Select(p => "|" + (int)p.Currency + ":" + p.Amount + ":" + PriceUi.Affordable(player, p)));
        if (signature == namePriceShown)
        {
            return;
        }

        namePriceShown = signature;
        K.SetButtonText(saveName, armed ? I18n.T("ui.prices.confirmFor", ("price", PriceRules.Amount(price.Amount, price.Currency)))
            : I18n.T("options.saveDisplayName"));
        saveName.EnableClass("k-btn--danger", armed);
        namePrice.Clear();
        nameWhy.Text = string.Empty;
        Ui.Show(nameWhy, false);
        if (offer is null)
        {
            return;
        }

        if (offer.Free)
        {
            namePrice.Add(K.Text(I18n.T("ui.prices.rename.free"), "c-success", "t-13"));
        }
        else if (offer.Usable)
        {
            namePrice.Add(K.Text(I18n.T("ui.prices.rename.costs"), "c-muted", "t-13", "mr-8"));
            // Picking another currency drops the confirmation, because it was given for the old
            // price. The reset comes before the redraw so that the button is not drawn as armed
            // for the new one.
            namePrice.Add(PriceUi.ServicePrice(offer, price, player, currency =>
            {
                nameChoices.Set(NameKey, currency);
                nameArmedUntil = 0;
                RefreshNamePrice();
            }));
            if (!affordable)
            {
                nameWhy.Text = PriceUi.Short(player, price);
                Ui.Show(nameWhy, true);
            }
        }
        else
        {
            namePrice.Add(K.Text(I18n.T("ui.prices.unavailable"), "c-muted", "t-13"));
        }
    }

    /// <summary>
    /// Handles both the button and the Enter key. An empty name or the name already in use does
    /// nothing; otherwise the presence of an offer decides between the desk and HTTP. The HTTP path
    /// passes nameInput along so that a rejected name is marked on the field.
    /// </summary>
    public async Task SaveName()
    {
        var name = nameInput.Value.Trim();
        if (name.Length == 0 || session.Account is { } account && account.display_name == name)
        {
            return;
        }

        if (NameOffer() is { } offer)
        {
            RenameInGame(name, offer);
            return;
        }

        await Run(api => api.SetDisplayName(name), "options.displayNameSaved", nameInput);
    }

    /// <summary>
    /// Sends a rename to the desk. A free one goes out on the first press; a priced one needs a
    /// second press within NameArmSeconds. The checks on busy, usability and money are made here
    /// again because Enter in the field reaches this method without passing the button's enabled
    /// state.
    /// </summary>
    public void RenameInGame(string name, ServiceOffer offer)
    {
        if (busy || desk.Busy || !offer.Usable)
        {
            return;
        }

        var price = nameChoices.Get(NameKey, offer.Prices);
        if (!offer.Free)
        {
            if (!PriceUi.Affordable(session.Player, price))
            {
                return;
            }

            // The first press only arms. Pressed at 100 s, it is armed until 106 s: another press
            // at 105 s goes on and sends, while one at 107 s arms again until 113 s. The scheduled
            // refresh takes the confirm label away if no second press comes.
            if (Now > nameArmedUntil)
            {
                nameArmedUntil = Now + NameArmSeconds;
                RefreshNamePrice();
                Root.Schedule.Execute(RefreshNamePrice).StartingIn(NameRecheckMs);
                return;
            }
        }

        // Disarmed before sending, so the next rename needs its own confirmation.
        nameArmedUntil = 0;
        var action = new ShopAction { Kind = ShopActionKind.RenamePilot, NewName = name };
        // Only a priced rename carries a currency choice in the action; for a free one the price
        // is passed to Send just as ticket data.
        if (!offer.Free)
        {
            PriceRules.Choose(action, price);
        }

        nameInput.SetError(null);
        Say(string.Empty, false);
        // The follow-up call to the desk's Expire is scheduled only when Send returns true. The
        // name and the currency go along because the answer is worded from the ticket.
        if (desk.Send(action, NameOwner, name, price.Currency, 0))
        {
            Root.Schedule.Execute(desk.Expire).StartingIn(NameRecheckMs);
        }

        Refresh();
    }

    /// <summary>
    /// Receives every answer of the desk and keeps those whose ticket carries NameOwner. A null
    /// result means that no answer came and is shown as an error. The Refresh at the end draws the
    /// stored notice and updates the buttons.
    /// </summary>
    public void OnNameAnswered(ShopDesk.Ticket? ticket, ShopResult? result)
    {
        if (ticket is null || ticket.Owner != NameOwner)
        {
            return;
        }

        if (result is null)
        {
            Say(I18n.T("ui.shop.noAnswer"), true);
        }
        else if (ShopDesk.IsOk(result))
        {
            Say(PriceRules.Describe(ticket, result), false);
            // The account still holds the old display name at this point, so it is fetched again;
            // SaveName compares against it.
            _ = session.RefreshAccount(true);
        }
        else
        {
            var text = PriceRules.ReasonText(result.Reason, ticket.Currency);
            // A refused name is marked on the field itself; other reasons concern the order and go
            // to the notice.
            if (result.Reason == "invalid_name")
            {
                nameInput.SetError(text);
            }
            else
            {
                Say(text, true);
            }
        }

        Refresh();
    }

    /// <summary>Runs one account call at a time: the buttons wait, the done text or the error shows after it.</summary>
    public async Task Run(Func<ApiClient, Task> call, string doneKey, KInput? field)
    {
        if (busy || session.Account is null || session.Api is not { } api)
        {
            return;
        }

        busy = true;
        nameInput.SetError(null);
        emailInput.SetError(null);
        Say(string.Empty, false);
        Refresh();
        try
        {
            await call(api);
            // The call may resume on another thread, and the code from here on touches the UI.
            await Awaiters.MainThread;
            // Only stored here; the redraw in the finally block, or an earlier one raised by the
            // account refresh, makes it visible.
            Say(I18n.T(doneKey), false);
            await session.RefreshAccount(true);
        }
        catch (HandledFailure)
        {
            // The call showed its own error.
        }
        catch (ApiException e)
        {
            await Awaiters.MainThread;
            var text = e.Code == "NETWORK_ERROR" ? I18n.T("hud.connectionLost") : I18n.ApiError(e.Code);
            // The three codes form a single pattern, so the null check applies to all of them.
            // Without a field these errors go to the notice as well.
            if (field is not null && e.Code is "INVALID_DISPLAY_NAME" or "INVALID_EMAIL" or "EMAIL_TAKEN")
            {
                field.SetError(text);
            }
            else
            {
                Say(text, true);
            }
        }
        finally
        {
            await Awaiters.MainThread;
            busy = false;
            Refresh();
        }
    }

    /// <summary>
    /// Needs both an address and the current password; a missing password is marked before anything
    /// is sent. The password is taken exactly as typed, while the address is trimmed.
    /// </summary>
    public async Task SaveEmail()
    {
        var address = emailInput.Value.Trim();
        if (address.Length == 0)
        {
            return;
        }

        emailPassword.SetError(null);
        var password = emailPassword.Value;
        if (password.Length == 0)
        {
            emailPassword.SetError(I18n.T("ui.account.emailPasswordNeeded"));
            return;
        }

        await Run(async api =>
        {
            try
            {
                await api.SetEmail(address, password);
            }
            catch (ApiException e) when (e.Code == "INVALID_CREDENTIALS")
            {
                await Awaiters.MainThread;
                emailPassword.SetError(I18n.T("ui.account.deleteWrongPassword"));
                // The wrong password is already marked on its own field. Returning normally would
                // make Run show the "saved" text, and rethrowing the ApiException would show the
                // error a second time, so this type tells Run to stop quietly.
                throw new HandledFailure();
            }

            await Awaiters.MainThread;
            // Cleared only once the server has accepted the change; after a failure both stay for
            // another try.
            emailInput.Value = string.Empty;
            emailPassword.Value = string.Empty;
        }, "ui.net.email.saved", emailInput);
    }

    public Task Resend() => Run(api => api.ResendEmailVerification(), "options.verificationResent", null);

    /// <summary>Asks the server again whether the address is verified; a failed question shows its error.</summary>
    public async Task Recheck()
    {
        if (busy)
        {
            return;
        }

        await session.RefreshAccount(true);
        await Awaiters.MainThread;
        if (session.Account is not { } account)
        {
            return;
        }

        var failure = session.AccountRefreshError;
        if (failure.Length > 0)
        {
            Say(failure == "NETWORK_ERROR" ? I18n.T("hud.connectionLost") : I18n.ApiError(failure), true);
        }
        else
        {
            Say(I18n.T(account.email_verified ? "options.verificationConfirmed" : "ui.net.email.stillPending"), false);
        }

        Refresh();
    }

    /// <summary>
    /// Stores the notice without drawing it, so a Refresh has to follow. Null or empty text removes
    /// the notice.
    /// </summary>
    public void Say(string? text, bool isError)
    {
        noticeText = text ?? string.Empty;
        noticeIsError = isError;
    }

    /// <summary>
    /// Opens at most one dialog. One still on screen is left alone; one that was taken off the
    /// screen by other means leaves a stale reference, which is dropped so that a new dialog can
    /// open.
    /// </summary>
    public void OpenDelete()
    {
        if (DeleteDialog is { } existing)
        {
            if (existing.Parent is not null)
            {
                return;
            }

            DeleteDialog = null;
        }

        if (app is null)
        {
            return;
        }

        Element scrim = null!;
        void Close()
        {
            scrim.RemoveFromParent();
            // Clears the property only if it still points to this dialog, so a late call for an
            // older one cannot forget a newer one.
            if (ReferenceEquals(DeleteDialog, scrim))
            {
                DeleteDialog = null;
            }
        }

        scrim = K.Dialog(I18n.T("ui.account.delete"), out var body, out var footer, Close, DialogWidth);
        scrim.AddClass("acc-delete");
        body.Add(K.Text(I18n.T("ui.account.deleteWarn"), "c-2", "wrap", "mb-12"));
        var password = Ui.In(K.Input(I18n.T("auth.password"), true, PasswordMax), body);
        var error = Ui.In(K.Text(string.Empty, "t-13", "wrap", "mt-8"), body);
        error.Style.Color = Theme.Danger;
        Ui.Show(error, false);
        // Offers deletion in the browser, on the server of the session if it has one, else on the
        // app's.
        var web = Ui.In(K.Button(I18n.T("ui.account.deleteWeb"), () => app.Host.OpenUrl((session.Api ?? app.Api).BaseUrl + "/account/delete"),
            K.Tone.Ghost, K.Size.M), body);
        web.AddClass("mt-8");
        web.Style.AlignSelf = AlignSelf.FlexStart;
        footer.Add(K.Button(I18n.T("feedback.cancel"), Close, K.Tone.Secondary, K.Size.M)).AddClass("mr-8");
        // Declared before it is assigned because its own click handler passes it to ConfirmDelete;
        // by the time of a click it is set.
        Button confirm = null!;
        confirm = Ui.In(K.Button(I18n.T("ui.account.deleteConfirm"), () => _ = ConfirmDelete(password, error, confirm, Close),
            K.Tone.Danger, K.Size.M), footer);
        confirm.Name = "acc-delete-confirm";
        DeleteDialog = scrim;
        app.Demo.Host(scrim, Close);
        TouchText.Guard(scrim);
    }

    /// <summary>
    /// Deletes the account with the typed password; an empty one sends nothing. On an API error the
    /// dialog stays open with the reason shown and the button enabled again, so the player can
    /// retry.
    /// </summary>
    private async Task ConfirmDelete(KInput password, Label error, Button confirm, Action close)
    {
        var typed = password.Value;
        if (typed.Length == 0 || session.Api is not { } api)
        {
            return;
        }

        // Disabled for the length of the call, so a second click cannot send the deletion twice.
        confirm.SetEnabled(false);
        Ui.Show(error, false);
        try
        {
            await api.DeleteAccount(typed);
            await Awaiters.MainThread;
            // The dialog goes first, while the session that owns this card is still as it was;
            // only then is the session told that the account is gone.
            close();
            session.AccountDeleted();
        }
        catch (ApiException e)
        {
            await Awaiters.MainThread;
            error.Text = e.Code switch
            {
                "INVALID_CREDENTIALS" => I18n.T("ui.account.deleteWrongPassword"),
                "NETWORK_ERROR" => I18n.T("hud.connectionLost"),
                _ => I18n.ApiError(e.Code),
            };
            Ui.Show(error, true);
            confirm.SetEnabled(true);
        }
    }

    /// <summary>The typed password goes with the player who typed it; an open deletion dialog too.</summary>
    private void OnPhaseChanged()
    {
        if (session.Phase == SessionPhase.LoggedOut)
        {
            emailPassword.Value = string.Empty;
            emailPassword.SetError(null);
            if (DeleteDialog is { } dialog)
            {
                dialog.RemoveFromParent();
                DeleteDialog = null;
            }
        }

        Refresh();
    }

    /// <summary>
    /// Creates all controls anew and assigns the fields that point to them. It sets no account data
    /// and no typed text, so callers must follow it with Refresh, and keep any input they need
    /// beforehand.
    /// </summary>
    private void Build()
    {
        Root.Clear();
        nameInput = Ui.In(K.Input(I18n.T("options.displayNameLabel"), false, NameMax), Root);
        nameInput.OnSubmit(() => _ = SaveName());
        // An edit after the first press drops the confirmation, so that a price confirmed for one
        // name is not charged for another.
        nameInput.Field.RegisterCallback<ChangeEvent<string>>(_ =>
        {
            if (nameArmedUntil > 0)
            {
                nameArmedUntil = 0;
                RefreshNamePrice();
            }
        });
        var nameRow = Ui.In(K.Box("wrap-row", "mt-8"), Root);
        nameRow.Style.AlignItems = AlignItems.Center;
        saveName = Ui.In(K.Button(I18n.T("options.saveDisplayName"), () => _ = SaveName(), K.Tone.Secondary, K.Size.M), nameRow);
        saveName.AddClass("mr-8");
        namePrice = Ui.In(K.Row(), nameRow);
        nameWhy = Ui.In(K.Text(string.Empty, "c-danger", "t-12", "wrap", "mt-4"), Root);
        Ui.Show(nameWhy, false);
        Root.Add(Ui.Cls(K.Divider(), "mt-18"));
        var head = Ui.In(K.Row("mt-18"), Root);
        head.Add(K.Text(I18n.T("options.emailLabel"), "t-14", "t-medium", "grow"));
        badgeSlot = Ui.In(K.Box(), head);
        emailState = Ui.In(K.Text(string.Empty, "c-2", "t-13", "wrap", "mt-8"), Root);
        emailInput = Ui.In(K.Input(I18n.T("auth.email"), false, EmailMax), Root);
        emailInput.AddClass("mt-12");
        emailInput.OnSubmit(() => _ = SaveEmail());
        emailPassword = Ui.In(K.Input(I18n.T("ui.account.emailPassword"), true, PasswordMax), Root);
        emailPassword.AddClass("mt-8");
        emailPassword.OnSubmit(() => _ = SaveEmail());
        var emailRow = Ui.In(K.Box("wrap-row", "mt-8"), Root);
        saveEmail = Ui.In(K.Button(I18n.T("options.saveEmail"), () => _ = SaveEmail(), K.Tone.Secondary, K.Size.M), emailRow);
        saveEmail.AddClass("mr-8");
        resend = Ui.In(K.Button(I18n.T("options.resendVerification"), () => _ = Resend(), K.Tone.Secondary, K.Size.M), emailRow);
        resend.AddClass("mr-8");
        recheck = Ui.In(K.Button(I18n.T("ui.net.email.recheck"), () => _ = Recheck(), K.Tone.Ghost, K.Size.M), emailRow);
        Root.Add(K.Text(I18n.T("ui.net.email.passwordHint"), "c-muted", "t-12", "wrap", "mt-12"));
        notice = Ui.In(K.Box("mt-12"), Root);
        Root.Add(Ui.Cls(K.Divider(), "mt-12"));
        var legal = Ui.In(K.Box("wrap-row", "mt-12"), Root);
        foreach (var (key, page) in legalPages)
        {
            legal.Add(Ui.Cls(K.Button(I18n.T(key), () => app?.Host.OpenUrl(HalvornApp.LegalUrl(page)), K.Tone.Ghost, K.Size.M), "mr-8"));
        }

        var delete = Ui.In(K.Button(I18n.T("ui.account.delete"), OpenDelete, K.Tone.Danger, K.Size.M), Root);
        delete.AddClass("mt-12");
        delete.Style.AlignSelf = AlignSelf.FlexStart;
        // The price row is a new, empty element, so the remembered signature no longer describes
        // it. Without this reset an unchanged offer would count as already drawn and the row would
        // stay empty.
        namePriceShown = "\0";
    }

    /// <summary>After a change of language the card is built again around what was typed.</summary>
    private void Relabel()
    {
        // Copied out first because Build replaces the inputs. The Refresh afterwards keeps the
        // restored text, since it clears the inputs only for a different account.
        var (name, email, password) = (nameInput.Value, emailInput.Value, emailPassword.Value);
        Build();
        nameInput.Value = name;
        emailInput.Value = email;
        emailPassword.Value = password;
        Refresh();
    }

    /// <summary>A failure the call already showed on its field: no done notice, no account refresh.</summary>
    private sealed class HandledFailure : Exception;
}
