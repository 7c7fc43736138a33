using Halvorn.StandIn.Http;

namespace Halvorn.StandIn;

/// <summary>What tests see and set of account extras: the support offer, feedback and the e-mail confirmation link.</summary>
public sealed partial class StandInServer
{
    /// <summary>Whether the support offer is switched on.</summary>
    public bool SupportEnabled
    {
        get => features.Support!.Enabled;
        set => features.Support!.Enabled = value;
    }

    /// <summary>The support offer's bounds for a free amount and its presets, all in cents, from now on.</summary>
    public void SetSupportLimits(long minCents, long maxCents, params (string Key, long Cents)[] presets)
    {
        features.Support!.MinCents = minCents;
        features.Support.MaxCents = maxCents;
        features.Support.Presets = presets;
    }

    /// <summary>Gives the account this number, as "/api/me" reports it; only before it first enters the world.</summary>
    public void SetAccountId(string username, long id) =>
        WithWorld(() =>
        {
            var account = Existing(username);
            if (game.PilotOf(account) is not null)
            {
                throw new InvalidOperationException($"{username} has entered the world under its number already");
            }

            Accounts.ChangeId(account, id);
        });

    /// <summary>The shortest password that signing up accepts.</summary>
    public int PasswordMinimum
    {
        get => Accounts.PasswordMinimum;
        set => Accounts.PasswordMinimum = value;
    }

    /// <summary>The next support checkout answers with this address instead of its own page.</summary>
    public void SupportCheckoutAnswers(string url) => features.Support!.NextUrl = url;

    /// <summary>The amounts of the support checkouts started, in cents.</summary>
    public IReadOnlyCollection<long> SupportCheckouts => features.Support!.Started;

    /// <summary>The feedback received: who sent it and the text.</summary>
    public IReadOnlyCollection<(string Username, string Text)> FeedbackReceived => features.Feedback!.Received;

    /// <summary>Makes the account's pilot rename unavailable (or available again) from its next quotes on.</summary>
    public void LockPilotRename(string username, bool locked = true)
    {
        if (Accounts.Find(username) is { } account)
        {
            InWorld(game =>
            {
                if (locked)
                {
                    game.PilotRenameLocked.Add(account.Id);
                }
                else
                {
                    game.PilotRenameLocked.Remove(account.Id);
                }
            });
        }
    }

    /// <summary>The confirmation link last mailed to the account, or null.</summary>
    public Uri? ConfirmationLink(string username) =>
        Accounts.Find(username) is { EmailToken.Length: > 0 } account
            ? new Uri(BaseAddress, ApiRoutes.ConfirmPath.TrimStart('/') + account.EmailToken) : null;
}
