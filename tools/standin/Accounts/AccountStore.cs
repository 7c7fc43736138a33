using System.Security.Cryptography;

namespace Halvorn.StandIn.Accounts;

/// <summary>The accounts, their signed-in sessions and their one-time WebSocket tickets, all in memory.</summary>
public sealed class AccountStore
{
    private static readonly TimeSpan ticketLifetime = TimeSpan.FromSeconds(30);

    private readonly Lock gate = new();
    private readonly Dictionary<long, Account> byId = [];
    private readonly Dictionary<string, long> sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (long AccountId, DateTimeOffset Expires)> tickets = new(StringComparer.Ordinal);
    private long nextId = 1;

    /// <summary>The shortest password that a new account may have.</summary>
    public int PasswordMinimum { get; set; } = 4;

    /// <summary>Raised after an account was deleted, so that its connections can be closed.</summary>
    public event Action<Account>? Deleted;

    public Account Add(string username, string password, Action<Account>? setUp = null)
    {
        lock (gate)
        {
            var account = new Account { Id = nextId++, Username = username };
            account.SetPassword(password);
            setUp?.Invoke(account);
            byId[account.Id] = account;
            return account;
        }
    }

    /// <summary>Gives the account another number, its sessions and tickets with it; refused when another account has it.</summary>
    public void ChangeId(Account account, long id)
    {
        lock (gate)
        {
            if (byId.TryGetValue(id, out var holder) && holder != account)
            {
                throw new ArgumentException($"account {id} is {holder.Username}'s", nameof(id));
            }

            var old = account.Id;
            byId.Remove(old);
            account.Id = id;
            byId[id] = account;
            nextId = Math.Max(nextId, id + 1);
            foreach (var token in sessions.Where(s => s.Value == old).Select(s => s.Key).ToList())
            {
                sessions[token] = id;
            }

            foreach (var (ticket, entry) in tickets.Where(t => t.Value.AccountId == old).ToList())
            {
                tickets[ticket] = (id, entry.Expires);
            }
        }
    }

    public Account? Find(string username)
    {
        lock (gate)
        {
            return byId.Values.FirstOrDefault(a => string.Equals(a.Username, username, StringComparison.OrdinalIgnoreCase));
        }
    }

    public Account? Find(long id)
    {
        lock (gate)
        {
            return byId.GetValueOrDefault(id);
        }
    }

    public IReadOnlyList<Account> All()
    {
        lock (gate)
        {
            return [.. byId.Values];
        }
    }

    public bool EmailTaken(string email, Account except)
    {
        lock (gate)
        {
            return byId.Values.Any(a => a != except && string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>Checks a sign-in; the account when name and password match.</summary>
    public Account? SignIn(string username, string password)
    {
        var account = Find(username);
        return account is not null && account.PasswordMatches(password) ? account : null;
    }

    /// <summary>Opens a session for the account and returns its cookie value.</summary>
    public string OpenSession(Account account)
    {
        var token = NewToken();
        lock (gate)
        {
            sessions[token] = account.Id;
        }
        return token;
    }

    public Account? BySession(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }
        lock (gate)
        {
            return sessions.TryGetValue(token, out var id) ? byId.GetValueOrDefault(id) : null;
        }
    }

    public void CloseSession(string? token)
    {
        if (token is null)
        {
            return;
        }
        lock (gate)
        {
            sessions.Remove(token);
        }
    }

    /// <summary>Issues a ticket that opens one WebSocket connection for the account, once, within a short time.</summary>
    public string IssueTicket(Account account)
    {
        var ticket = NewToken();
        lock (gate)
        {
            tickets[ticket] = (account.Id, DateTimeOffset.UtcNow + ticketLifetime);
        }
        return ticket;
    }

    /// <summary>Redeems a ticket: the account it was issued for, or none when it is unknown, used or expired.</summary>
    public Account? RedeemTicket(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket))
        {
            return null;
        }
        lock (gate)
        {
            if (!tickets.Remove(ticket, out var entry) || entry.Expires < DateTimeOffset.UtcNow)
            {
                return null;
            }
            return byId.GetValueOrDefault(entry.AccountId);
        }
    }

    public void Delete(Account account)
    {
        lock (gate)
        {
            byId.Remove(account.Id);
            foreach (var token in sessions.Where(s => s.Value == account.Id).Select(s => s.Key).ToList())
            {
                sessions.Remove(token);
            }
        }
        Deleted?.Invoke(account);
    }

    private static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(24))
        .Replace('+', '-').Replace('/', '_').TrimEnd('=');
}
