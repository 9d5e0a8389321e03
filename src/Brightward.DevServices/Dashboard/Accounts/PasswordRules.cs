using Microsoft.AspNetCore.Identity;

namespace Brightward.DevServices.Dashboard.Accounts;

/// <summary>
/// Study-team passwords: long rather than complicated, hashed with ASP.NET Core Identity's PasswordHasher
/// (PBKDF2 with HMAC-SHA512, 100,000 iterations, a 128-bit salt per password).
/// </summary>
public static class PasswordRules
{
    public const int MinLength = 12;
    public const int MaxLength = 200;

    private static readonly PasswordHasher<Account> Hasher = new();

    /// <summary>A valid hash of a password nobody has, checked against for unknown user names so they take as long as known ones.</summary>
    private static readonly string DecoyHash = Hasher.HashPassword(null!, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));

    public static string? Problem(string? password)
    {
        if (string.IsNullOrEmpty(password) || password.Length < MinLength) return $"A password needs at least {MinLength} characters.";
        if (password.Length > MaxLength) return $"A password may have at most {MaxLength} characters.";
        if (password.Distinct().Count() < 4) return "A password needs more than a few different characters.";
        return null;
    }

    public static string Hash(string password) => Hasher.HashPassword(null!, password);

    public static bool Verify(string hash, string password) =>
        Hasher.VerifyHashedPassword(null!, hash, password) != PasswordVerificationResult.Failed;

    public static void VerifyDecoy(string password) => Hasher.VerifyHashedPassword(null!, DecoyHash, password);

    /// <summary>User names: lower-case letters, digits and . _ - @, 3 to 64 characters, so they are safe in every page and log line.</summary>
    public static string? UsernameProblem(string? username)
    {
        if (string.IsNullOrEmpty(username) || username.Length is < 3 or > 64) return "A user name has 3 to 64 characters.";
        return username.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '.' or '_' or '-' or '@')
            ? null
            : "A user name holds only lower-case letters, digits and . _ - @.";
    }
}
