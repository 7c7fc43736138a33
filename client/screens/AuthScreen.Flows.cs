/*
 * Carries out what the sign-in screen's buttons start, and asks the server for its version and
 * settings. Submit, Resume and StartDemo share the busy flag, so while one runs the others return
 * at once; each ends in onAuthenticated with an account or leaves a text in errorText or infoText.
 * Submit wraps SubmitSteps, which applies a changed server address before any request so that the
 * request reaches the right server. ProbeServer runs beside them without being awaited and only
 * updates the status line, the demo links and settings kept on HalvornApp.
 */
using Halvorn.Client.App;
using Halvorn.Client.Net;
using Halvorn.Client.UI;

namespace Halvorn.Client.Screens;

/// <summary>The sign-in screen's flows: sign-in, registration, password reset, resume, demo start and the server probe.</summary>
public sealed partial class AuthScreen
{
    /// <summary>
    /// The wait after a 503 or 429 answer that names no retry time of its own.
    /// </summary>
    private const int DefaultLockSeconds = 5;

    /// <summary>The demo code of the web page's address; a native build has none.</summary>
    public static string CodeFromUrl() => CodeFromUrl(string.Empty);

    /// <summary>The decoded "code=" value of an address, up to the next '&amp;' or '#'.</summary>
    public static string CodeFromUrl(string url)
    {
        var at = url.IndexOf("code=", StringComparison.Ordinal);
        if (at < 0)
        {
            return string.Empty;
        }

        var rest = url[(at + "code=".Length)..];
        var end = rest.IndexOfAny(['&', '#']);
        // Cut first and decoded afterwards, so an encoded '&' stays part of the code:
        // "?code=A%26B#top" is cut to "A%26B" and gives "A&B".
        return Uri.UnescapeDataString(end < 0 ? rest : rest[..end]).Trim();
    }

    /// <summary>An address the player typed, with "https://" in front unless it names its scheme; null when it is no web address.</summary>
    public static string? ServerAddress(string typed)
    {
        var s = typed.Trim();
        if (!s.StartsWith("http://", StringComparison.Ordinal) && !s.StartsWith("https://", StringComparison.Ordinal))
        {
            if (s.Contains("://", StringComparison.Ordinal))
            {
                return null;
            }

            s = "https://" + s;
        }

        return Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.Host.Length > 0 && uri.UserInfo.Length == 0
            && uri.Query.Length == 0 && uri.Fragment.Length == 0 ? s.TrimEnd('/') : null;
    }

    /// <summary>Shows a text once the game has started: as a notice and as a system line in the chat.</summary>
    public static void AnnounceInGame(string text)
    {
        if (Session.GameSession.Instance is not { } session)
        {
            return;
        }

        void Once()
        {
            // Unsubscribes itself first, so the text appears for one welcome only and not again
            // after a later one.
            session.WelcomeReceived -= Once;
            session.Notify(text, false);
            session.AddSystemLine(text);
        }

        session.WelcomeReceived += Once;
    }

    /// <summary>
    /// Runs one submission and turns its failures into texts. Nothing happens while another flow is
    /// busy or the lock set by Fail still runs; Enter in a field gets here without the button, so
    /// the check cannot be left to the button. Cancellation is passed on to the caller, but the
    /// finally block still clears busy.
    /// </summary>
    public async Task Submit()
    {
        if (busy || Now < lockedUntil)
        {
            return;
        }

        errorCode = infoText = errorText = string.Empty;
        busy = true;
        Refresh();
        try
        {
            await SubmitSteps();
        }
        catch (ApiException e)
        {
            await Awaiters.MainThread;
            Fail(e);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            await Awaiters.MainThread;
            app.Host.Log.Exception(e);
            errorText = I18n.ApiError("UNKNOWN_ERROR");
        }
        finally
        {
            await Awaiters.MainThread;
            busy = false;
            Refresh();
        }
    }

    private async Task SubmitSteps()
    {
        var typed = server?.Value.Trim() ?? string.Empty;
        // The text is compared twice: as typed, to skip the parsing when nothing was changed, and
        // again once normalised, so that an added trailing slash alone does not count as a new
        // server.
        if (typed.Length > 0 && typed != Api.BaseUrl)
        {
            if (ServerAddress(typed) is not { } address)
            {
                errorText = I18n.T("ui.serverInvalid");
                return;
            }

            if (address != Api.BaseUrl)
            {
                app.SetServer(address);
                // Shows the address in the form the client uses, so the next submission finds it
                // unchanged. The probe is not awaited, as signing in does not need its answer.
                server!.Value = Api.BaseUrl;
                _ = ProbeServer();
            }
        }

        if (mode == Mode.Forgot)
        {
            var address = email?.Value.Trim() ?? string.Empty;
            if (address.Length == 0)
            {
                errorText = I18n.T("ui.forgotNoEmail");
                errorCode = "INVALID_EMAIL";
                return;
            }

            await Api.RequestPasswordReset(address);
            await Awaiters.MainThread;
            infoText = I18n.T("auth.forgotSentNotice") + " " + I18n.T("ui.net.resetInBrowser");
            return;
        }

        var registered = false;
        var mail = email?.Value.Trim() ?? string.Empty;
        var user = username?.Value.Trim() ?? string.Empty;
        var pass = password?.Value ?? string.Empty;
        // Taken only after the server may have been switched, so registration, sign-in and the
        // account query use one client for the chosen server.
        var client = Api;
        if (mode == Mode.Register)
        {
            await client.Register(user, pass, mail, invite?.Value.Trim() ?? string.Empty);
            await Awaiters.MainThread;
            registered = true;
            // Set as soon as the registration has succeeded: if the sign-in below fails, the next
            // submission signs in rather than registering the same name again.
            mode = Mode.Login;
            if (mail.Length > 0)
            {
                infoText = I18n.T("auth.checkInboxNotice");
            }
        }

        await client.Login(user, pass);
        var account = await client.Me();
        await Awaiters.MainThread;
        if (account is null)
        {
            errorText = I18n.ApiError("LOGIN_FAILED");
            return;
        }

        if (registered && mail.Length > 0)
        {
            // Has to be set up before onAuthenticated, which may start the game; the text waits
            // there for the welcome.
            AnnounceInGame(I18n.T("auth.checkInboxNotice"));
        }

        infoText = string.Empty;
        onAuthenticated(account);
    }

    /// <summary>
    /// Signs in with the remembered session. If the server returns no account, the stored session
    /// is forgotten and the form takes over. If the request fails, the session is kept and the view
    /// is rebuilt with the error, so the player can try again.
    /// </summary>
    public async Task Resume()
    {
        if (busy)
        {
            return;
        }

        busy = true;
        if (profileAction is not null)
        {
            profileAction.Text = I18n.T("ui.connecting");
        }

        try
        {
            // Outside the web the token comes from the record's store and must be on the client
            // before Me is asked, or the request would go out without it.
            if (!HalvornApp.IsWeb && remembered is not null)
            {
                await remembered.LoadSessionAsync();
                await Awaiters.MainThread;
                Api.SessionToken = remembered.session;
            }

            var account = await Api.Me();
            await Awaiters.MainThread;
            if (account is not null)
            {
                onAuthenticated(account);
                return;
            }

            RememberedLogin.ForgetSession();
            errorText = I18n.T("ui.sessionExpired");
            // Cleared before Rebuild, not just in the finally block: building the form draws the
            // submit button by this flag, and no Refresh follows afterwards to enable it.
            busy = false;
            useForm = true;
            Rebuild();
        }
        catch (ApiException)
        {
            await Awaiters.MainThread;
            errorText = I18n.T("hud.connectionLost") + " (" + Api.BaseUrl + ")";
            busy = false;
            Rebuild();
        }
        finally
        {
            await Awaiters.MainThread;
            busy = false;
        }
    }

    /// <summary>
    /// Continues a demo account that is already signed in and starts a new one only if there is
    /// none or the signed-in account is a regular one.
    /// </summary>
    public async Task StartDemo()
    {
        if (busy)
        {
            return;
        }

        infoText = errorText = string.Empty;
        busy = true;
        if (formBuilt && demoCode is not null)
        {
            // Kept in the static field because the error paths rebuild the form, and the new input
            // is filled from there.
            demoCodeValue = demoCode.Value.Trim();
        }

        var client = Api;
        try
        {
            var account = await client.Me();
            if (account is null || !account.is_demo)
            {
                await client.StartDemo(demoCodeValue);
                account = await client.Me();
            }

            await Awaiters.MainThread;
            if (account is null)
            {
                errorText = I18n.ApiError("DEMO_START_FAILED");
                return;
            }

            onAuthenticated(account);
        }
        catch (ApiException e)
        {
            await Awaiters.MainThread;
            if (e.Code == "INVALID_INVITE_CODE")
            {
                // A rejected code, or a disabled demo when no code was given, opens the code field
                // with the reason, since a code may help. Other errors, including a disabled demo
                // despite a code, show on the plain form.
                OpenDemoCode(I18n.ApiError(e.Code), true);
            }
            else if (e.Code == "DEMO_DISABLED" && demoCodeValue.Length == 0)
            {
                OpenDemoCode(I18n.ApiError(e.Code) + " " + I18n.T("ui.demo.codeNeeded"), true);
            }
            else
            {
                useForm = true;
                Fail(e);
                Rebuild();
            }
        }
        finally
        {
            await Awaiters.MainThread;
            busy = false;
            if (formBuilt)
            {
                Refresh();
            }
        }
    }

    public async Task ProbeServer()
    {
        // Remembered before the request because the screen may be rebuilt while it runs. The
        // answer is written only if this label is still the current one; otherwise a late reply
        // could overwrite the status of a newer probe.
        var label = serverStatus;
        try
        {
            var info = await Api.Version();
            await Awaiters.MainThread;
            HalvornApp.ServerVersion = info.version ?? string.Empty;
            HalvornApp.PaymentMode = HalvornApp.HasArg("-shopmock") ? "sandbox" : info.payment_mode ?? string.Empty;
            HalvornApp.DemoOff = info.demoOff;
            if (demoLink is not null)
            {
                Ui.Show(demoLink, !HalvornApp.DemoOff);
            }

            if (demoCodeLink is not null)
            {
                // Depends on the mode alone, so a code can still be entered when DemoOff hides the
                // link for starting without one.
                Ui.Show(demoCodeLink, mode == Mode.Login);
            }

            if (label is not null && ReferenceEquals(label, serverStatus))
            {
                label.Text = StatusLine(info);
            }
        }
        catch (ApiException)
        {
            await Awaiters.MainThread;
            if (label is not null && ReferenceEquals(label, serverStatus))
            {
                label.Text = I18n.T("hud.connectionLost");
            }
        }
    }

    /// <summary>"✓", the channel and the version; the environment and commit when the server names no version.</summary>
    public static string StatusLine(VersionInfo info)
    {
        var version = info.version ?? string.Empty;
        if (version.Length == 0)
        {
            return "✓ " + info.environment + " · " + info.commit_hash;
        }

        var channel = info.channel ?? string.Empty;
        // Capitalises only the first letter of the channel: "beta" and version "7" give "✓ Beta ·
        // 7", and without a channel just "✓ 7".
        var prefix = channel.Length == 0 ? string.Empty : char.ToUpperInvariant(channel[0]) + channel[1..] + " · ";
        return "✓ " + prefix + version;
    }

    /// <summary>
    /// Translates an API error into the fields that Refresh draws, without drawing anything itself.
    /// A network error names the server address and sets no lock.
    /// </summary>
    private void Fail(ApiException e)
    {
        errorCode = e.Code;
        if (e.Code == "NETWORK_ERROR")
        {
            errorText = I18n.T("hud.connectionLost") + " (" + Api.BaseUrl + ")";
            return;
        }

        errorText = I18n.ApiError(e.Code);
        if (e.Status is 503 or 429)
        {
            var seconds = e.RetryAfterSeconds > 0 ? e.RetryAfterSeconds : DefaultLockSeconds;
            // With a retry time of 12 s at Now = 100 the lock ends at 112; without one it ends at
            // 105. Submit refuses until then, and Refresh keeps the button disabled.
            lockedUntil = Now + seconds;
            errorText += " " + I18n.T("ui.net.retryIn", ("seconds", seconds));
        }
    }
}
