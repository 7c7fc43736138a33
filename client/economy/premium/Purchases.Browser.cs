/*
 * Carries a purchase through a web checkout: StartCheckout obtains the page address, and
 * OnCheckoutStarted notes the premium balance, saves a marker and opens the page. The credit is
 * then recognised either by the balance rising in OnPlayerState or by a completion entry in OnLog,
 * and both end in Credit. After a restart RestoreMarker resumes the wait from the marker, which is
 * bound to one account.
 */
using System.Globalization;
using Halvorn.Client.App;
using Halvorn.Engine.Host;

namespace Halvorn.Client.Economy;

/// <summary>The browser channel: the checkout, its pending marker across restarts, and the watch for the credit.</summary>
public sealed partial class Purchases
{
    private void StartCheckout(string id)
    {
        Set(PurchasePhase.Starting, id, string.Empty, false);
        // Captured now, because the account may have changed by the time the answer arrives.
        var owner = AccountId;
        api.StartCheckout(id, HalvornApp.Channel, (response, url) =>
        {
            if (!StillStarting(id, owner))
            {
                return;
            }

            // Outside the web build a 401 gets a second attempt through the session's own API
            // client before the purchase fails.
            if (response.Status == 401 && !HalvornApp.IsWeb)
            {
                CheckoutThroughApiClient(id, owner);
                return;
            }

            OnCheckoutStarted(id, response.Ok ? string.Empty : response.Code, url);
        });
    }

    /// <summary>Whether an answer still belongs to the checkout it was asked for, of the same package and account.</summary>
    /// <remarks>A checkout begun by another account pays into that account; its page is never shown to this one.</remarks>
    private bool StillStarting(string id, long owner)
    {
        FollowAccount();
        return Phase == PurchasePhase.Starting && PackageId == id && AccountId == owner;
    }

    private async void CheckoutThroughApiClient(string id, long owner)
    {
        string? url = null;
        try
        {
            if (session.Api is { } client)
            {
                url = await client.StartPremiumCheckout(id);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Every caught failure ends as a null address, which is reported below as
            // NOT_AUTHENTICATED.
            url = null;
        }

        await Awaiters.MainThread;
        // Checked again because the phase, package or account may have changed during the wait.
        if (StillStarting(id, owner))
        {
            OnCheckoutStarted(id, url is null ? "NOT_AUTHENTICATED" : string.Empty, url);
        }
    }

    private void OnCheckoutStarted(string id, string error, string? url)
    {
        // Only a page the browser can show is opened; anything else would leave a marker for a checkout that never began.
        if (error.Length > 0 || !LinkOpener.IsOpenable(url))
        {
            Set(PurchasePhase.Failed, id, error.Length > 0 ? error : "CHECKOUT_FAILED", false);
            return;
        }

        // The balance before payment; OnPlayerState measures the rise from here.
        baseline = session.Player?.PremiumCurrency ?? 0;
        startedAtUnix = UnixNow;
        SaveMarker(id);
        // The address is in place before the change is announced, so the status card's first build offers to reopen it.
        OpenedUrl = url!;
        Set(PurchasePhase.AwaitingConfirmation, id, string.Empty, false);
        OpenBrowser(url!);
    }

    private void SaveMarker(string id)
    {
        if (Prefs is not { } prefs)
        {
            return;
        }

        // Four fields: package, balance, start time and account, such as pack|100|5000|42. The id
        // must contain no bar, since RestoreMarker accepts exactly four fields.
        prefs.SetString(PendingKey, string.Join('|', id, Invariant(baseline), Invariant(startedAtUnix), Invariant(AccountId)));
        prefs.Flush();
    }

    private void ClearMarker()
    {
        if (Prefs is { } prefs && prefs.HasKey(PendingKey))
        {
            prefs.DeleteKey(PendingKey);
            prefs.Flush();
        }
    }

    private void RestoreMarker()
    {
        if (Channel != PurchaseChannel.Browser || Phase != PurchasePhase.Idle || Prefs is not { } prefs)
        {
            return;
        }

        var marker = prefs.GetString(PendingKey, string.Empty);
        if (marker.Length == 0)
        {
            return;
        }

        var fields = marker.Split('|');
        // Resumes only a complete marker of the current account that is within the age limit; any
        // other is deleted below.
        if (fields.Length == 4 && Integer(fields[1]) is { } savedBaseline && Integer(fields[2]) is { } started
            && Integer(fields[3]) is { } owner && owner == AccountId && UnixNow - started <= PendingMaxAgeSeconds)
        {
            baseline = savedBaseline;
            startedAtUnix = started;
            Set(PurchasePhase.AwaitingConfirmation, fields[0], string.Empty, false);
            return;
        }

        ClearMarker();
    }

    private void OnPlayerState()
    {
        FollowAccount();
        if (session.Player is not { } player)
        {
            return;
        }

        // Checked once per welcome, at the first message that finds a player present.
        if (!markerChecked)
        {
            markerChecked = true;
            RestoreMarker();
        }

        if (Phase == PurchasePhase.AwaitingConfirmation)
        {
            // With a balance of 100 at the start and a package of 50, 149 keeps waiting and 150 is
            // credited. An unknown package needs a rise of 1, and the minimum of 1 keeps an
            // unchanged balance from counting.
            var need = Math.Max(1, Package(PackageId)?.Amount ?? 1);
            if (player.PremiumCurrency - baseline >= need)
            {
                // 0 marks the amount as unknown; a later log entry can supply it.
                Credit(PackageId, 0);
            }
        }
    }

    private void OnLog(Tarnell.V1.LogEntry entry)
    {
        FollowAccount();
        if (entry.Code != CompletedCode)
        {
            return;
        }

        // Idle and Failed count too, so a completion is shown even when no checkout is being
        // awaited.
        if (Phase is PurchasePhase.Idle or PurchasePhase.AwaitingConfirmation or PurchasePhase.Failed)
        {
            Credit(entry.ItemId, entry.Amount);
        }
        else if (Phase == PurchasePhase.Credited && CreditedAmount == 0)
        {
            CreditedAmount = entry.Amount;
            Changed?.Invoke();
        }
    }

    private void Credit(string packageId, long amount)
    {
        // Removed first, so a restart does not resume a wait that is over.
        ClearMarker();
        Set(PurchasePhase.Credited, packageId, string.Empty, false);
        CreditedAmount = amount;
        // Raised once the amount is in place, so listeners can read it.
        Changed?.Invoke();
    }

    private void OnWelcome()
    {
        FollowAccount();
        markerChecked = false;
    }

    /// <summary>
    /// Culture-independent, so that Integer reads back the same number under any system language.
    /// </summary>
    private static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static long? Integer(string field) =>
        long.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : null;
}
