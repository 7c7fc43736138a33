/*
 * Carries a store payment from the dialog to the server's credit. Receipts enter the shared job
 * list through Enqueue, either from a finished dialog or from Restore, which also runs after each
 * successful product load. Update calls SendHeadJob every frame, and OnVerified then removes the
 * job or gives it a later time. A transaction is finished with the store only once the server
 * reports the credit, so one that was interrupted can still be found by a later Restore.
 */
using Tarnell.V1;

namespace Halvorn.Client.Economy;

/// <summary>The store channel: products, the store dialog, restores and the receipt queue with its back-off.</summary>
public sealed partial class Purchases
{
    /// <summary>
    /// A rejected receipt sets NeedsSupport only when the server's code is one of these.
    /// </summary>
    private static readonly HashSet<string> supportCodes = ["IAP_INVALID_RECEIPT", "IAP_PRODUCT_MISMATCH", "IAP_ENVIRONMENT_MISMATCH"];

    /// <summary>Asks the store for paid but unconfirmed orders and queues their receipts.</summary>
    /// <param name="forgetSettled">Try receipts again that the server rejected before.</param>
    public void Restore(bool forgetSettled)
    {
        if (!StoreAvailable || restoring)
        {
            return;
        }

        if (forgetSettled)
        {
            settled.Clear();
        }

        // Set before the call because the backend may answer before it returns; set afterwards,
        // the flag would stay true and block later restores.
        restoring = true;
        store!.Unfinished(list =>
        {
            restoring = false;
            if (list is null)
            {
                return;
            }

            var packages = session.Catalogue?.PremiumPackages;
            foreach (var transaction in list.Where(t => t.Receipt.Length > 0 && t.ProductId.Length > 0))
            {
                // If several packages share a product id, the last in the catalogue wins. A
                // transaction without a package is skipped and stays unconfirmed.
                if (packages?.LastOrDefault(p => Sku(p) == transaction.ProductId) is { } package)
                {
                    Enqueue(package.Id, transaction);
                }
            }

            // Only an idle display switches to verifying, so a running purchase or a result still
            // on show is not overwritten.
            if (jobs.FirstOrDefault(job => job.Account == AccountId) is { } first && Phase == PurchasePhase.Idle)
            {
                Set(PurchasePhase.Verifying, first.PackageId, string.Empty, false);
            }
            else
            {
                Changed?.Invoke();
            }
        });
    }

    private void StartStorePurchase(PremiumPackage package)
    {
        var id = package.Id;
        var productId = Sku(package);
        if (!StoreAvailable || !ProductsReady)
        {
            Set(PurchasePhase.Failed, id, "STORE_UNAVAILABLE", false);
            return;
        }

        Set(PurchasePhase.StoreDialog, id, string.Empty, false);
        store!.Purchase(productId, outcome =>
        {
            // FollowAccount may have reset the phase while the dialog was open. The late answer is
            // then dropped without finishing the order.
            if (Phase != PurchasePhase.StoreDialog || PackageId != id)
            {
                return;
            }

            switch (outcome)
            {
                case { Kind: StoreOutcomeKind.Deferred }:
                    Set(PurchasePhase.Deferred, id, string.Empty, false);
                    break;
                case { Kind: StoreOutcomeKind.Cancelled }:
                    Set(PurchasePhase.Idle, string.Empty, string.Empty, false);
                    break;
                // A purchase without a transaction or with an empty receipt falls through to
                // STORE_FAILED, as there is nothing to verify.
                case { Kind: StoreOutcomeKind.Purchased, Transaction.Receipt.Length: > 0 }:
                    Enqueue(id, outcome.Transaction);
                    Set(PurchasePhase.Verifying, id, string.Empty, false);
                    break;
                default:
                    Set(PurchasePhase.Failed, id, "STORE_FAILED", false);
                    break;
            }
        });
    }

    private void OnCatalogue()
    {
        if (!StoreAvailable || session.Catalogue is not { } catalogue || productsLoading)
        {
            return;
        }

        var list = catalogue.PremiumPackages.Select(Sku).Where(sku => sku.Length > 0).ToList();
        var key = string.Join(',', list);
        // The key is remembered only after a successful load, so a failed one is tried again at
        // the next catalogue event.
        if (list.Count == 0 || key == loadedFor)
        {
            return;
        }

        productsLoading = true;
        store!.Load(list, ok =>
        {
            productsLoading = false;
            ProductsReady = ok;
            StoreSells = ok;
            if (ok)
            {
                loadedFor = key;
            }

            Changed?.Invoke();
            if (ok)
            {
                Restore(false);
            }
        });
    }

    private void Enqueue(string packageId, StoreTransaction transaction)
    {
        var key = KeyOf(transaction);
        if (settled.Contains(key) || jobs.Any(job => KeyOf(job.Transaction) == key))
        {
            return;
        }

        // The current time as next time makes the job due at once.
        jobs.Add(new Job(packageId, transaction, AccountId, Unscaled));
    }

    private void SendHeadJob()
    {
        if (store is null)
        {
            return;
        }

        // Receipts paid under another account wait until it signs in again: they go out under its own cookie only.
        var job = jobs.FirstOrDefault(j => j.Account == AccountId);
        // Only the account's first job is looked at, so while it backs off, its later receipts
        // wait too.
        if (job is null || job.Sending || Unscaled < job.NextAt)
        {
            return;
        }

        job.Sending = true;
        job.Attempts++;
        api.Verify(store.Provider, job.PackageId, job.Transaction.Receipt, (response, result) => OnVerified(job, response, result));
        Changed?.Invoke();
    }

    private void OnVerified(Job job, PremiumResponse response, PremiumApi.VerifyResult? result)
    {
        job.Sending = false;
        if (!jobs.Contains(job))
        {
            return;
        }

        if (result is { Status: "credited" or "already_credited" } && response.Ok)
        {
            jobs.Remove(job);
            store!.Finish(job.Transaction);
            if (job.Account == AccountId)
            {
                Set(PurchasePhase.Credited, job.PackageId, string.Empty, false);
                CreditedAmount = result.Amount;
            }

            Changed?.Invoke();
            return;
        }

        // Final are, for example, 400, 503 with IAP_NOT_CONFIGURED, or 200 without a credited
        // status; 0, 429 and a plain 503 are retried.
        var definitive = response.Status is not (0 or 429) && (response.Status < 500 || response.Code == "IAP_NOT_CONFIGURED");
        if (definitive)
        {
            jobs.Remove(job);
            // Keeps Restore from queueing the rejected receipt again until it is called with
            // forgetSettled.
            settled.Add(KeyOf(job.Transaction));
            var code = response.Ok || response.Code.Length == 0 ? "UNKNOWN_ERROR" : response.Code;
            if (job.Account == AccountId)
            {
                Set(PurchasePhase.Failed, job.PackageId, code, supportCodes.Contains(code));
            }
            else
            {
                Changed?.Invoke();
            }

            return;
        }

        // Attempts was already raised on sending, so the waits run 2, 4, 8, 16, 32, 64 and then
        // 120 seconds, as 128 is capped. A longer RetryAfter from the server wins.
        var delay = Math.Min(RetryMaxSeconds, RetryBaseSeconds * MathF.Pow(2, Math.Min(job.Attempts - 1, 8)));
        job.NextAt = Unscaled + Math.Max(delay, response.RetryAfter);
        if (Phase == PurchasePhase.Verifying)
        {
            ErrorCode = response.Code;
        }

        Changed?.Invoke();
    }
}
