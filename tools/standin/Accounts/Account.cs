using System.Security.Cryptography;
using Tarnell.V1;

namespace Halvorn.StandIn.Accounts;

/// <summary>One account of the stand-in: what "/api/me" reports, its password and its game state.</summary>
public sealed class Account
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const int HashIterations = 10_000;

    private byte[] salt = [];
    private byte[] passwordHash = [];

    /// <summary>The account's number; <see cref="AccountStore.ChangeId"/> changes it.</summary>
    public long Id { get; internal set; }
    public required string Username { get; set; }
    public string DisplayName { get; set; } = "";
    public string Email { get; set; } = "";
    public bool EmailVerified { get; set; }

    /// <summary>The token of the confirmation link last mailed; empty when none is open.</summary>
    public string EmailToken { get; set; } = "";
    public string FactionId { get; set; } = "";
    public string Locale { get; set; } = "";
    public string HudSettings { get; set; } = "";
    public bool OnboardingDismissed { get; set; }
    public bool IsDemo { get; set; }
    public bool IsAdmin { get; set; }
    public string StaffRole { get; set; } = "";

    /// <summary>When a demo account runs out, on the server's clock.</summary>
    public long DemoEndsAtUnixMs { get; set; }

    /// <summary>The pilot's own state: balances, ships, ammunition, cargo and level.</summary>
    public PlayerState Player { get; set; } = new();

    /// <summary>The name shown to others: the display name, else the username.</summary>
    public string ShownName => DisplayName.Length > 0 ? DisplayName : Username;

    public void SetPassword(string password)
    {
        salt = RandomNumberGenerator.GetBytes(SaltBytes);
        passwordHash = Hash(password, salt);
    }

    public bool PasswordMatches(string password) =>
        passwordHash.Length > 0 && CryptographicOperations.FixedTimeEquals(Hash(password, salt), passwordHash);

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, HashIterations, HashAlgorithmName.SHA256, HashBytes);
}
