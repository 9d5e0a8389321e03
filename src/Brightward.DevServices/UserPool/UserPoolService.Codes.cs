using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Storage;

namespace Brightward.DevServices.UserPool;

public sealed partial class UserPoolService
{
    /// <summary>Issues a fresh 6-digit code (replacing the last one), puts it in the mailbox and describes the delivery.</summary>
    private JsonObject SendCode(UserRecord user, string purpose)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        var now = Now;
        var issued = store.TryIssueCode(user.UserId, purpose, code, now, now + (long)settings.CodeLifetime.TotalSeconds,
            (long)settings.CodeSendWindow.TotalSeconds, settings.MaxCodesPerWindow);
        if (!issued) throw UserPoolErrors.AttemptLimitExceeded();
        mailbox.Deliver(user.Email, purpose, code);
        return new JsonObject
        {
            ["Destination"] = MaskAddress(user.Email),
            ["DeliveryMedium"] = "EMAIL",
            ["AttributeName"] = "email",
        };
    }

    /// <summary>Checks and uses up a code: too many wrong tries withdraw it, a right but stale code has expired.</summary>
    private void UseCode(UserRecord user, string purpose, string code)
    {
        var stored = store.FindCode(user.UserId, purpose);
        if (stored is not null && stored.Attempts >= settings.MaxCodeAttempts) throw UserPoolErrors.AttemptLimitExceeded();
        if (stored?.Code is null) throw UserPoolErrors.CodeMismatch();
        // The try is counted before the comparison, so parallel guesses cannot all slip past the check above.
        if (!store.TryCountAttempt(user.UserId, purpose, settings.MaxCodeAttempts)) throw UserPoolErrors.AttemptLimitExceeded();
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(code), Encoding.UTF8.GetBytes(stored.Code)))
            throw UserPoolErrors.CodeMismatch();
        if (stored.ExpiresAt <= Now) throw UserPoolErrors.ExpiredCode();
        if (!store.TryConsumeCode(user.UserId, purpose, code)) throw UserPoolErrors.CodeMismatch();
    }

    /// <summary>"ann@example.org" → "a***@e***", as the service shows destinations.</summary>
    public static string MaskAddress(string address)
    {
        var at = address.IndexOf('@');
        if (at <= 0 || at == address.Length - 1) return "***";
        return address[0] + "***@" + address[at + 1] + "***";
    }
}
