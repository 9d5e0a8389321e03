using System.Text.RegularExpressions;

namespace Brightward.Game.Accounts;

/// <summary>The input rules the screens check before anything is sent.</summary>
public sealed partial class LoginFlowManager
{
    public const string InvalidEmailMessage = "Invalid Email Address";
    public const string PasswordTooShortMessage = "Password must be at least 8 characters.";
    public const string PasswordNoUppercaseMessage = "Password must have at least 1 uppercase letter.";
    public const string PasswordNoLowercaseMessage = "Password must have at least 1 lowercase letter.";
    public const string PasswordNoNumberMessage = "Password must contain at least 1 number.";
    public const string PasswordNoSpecialMessage = "Password must contain at least 1 special character.";

    /// <summary>Minimum password length in UTF-16 code units.</summary>
    public const int MinimumPasswordLength = 8;

    // Not anchored: an address inside surrounding text passes, as the pool itself decides what it accepts.
    [GeneratedRegex(@"[^@ \t\r\n]+@[^@ \t\r\n]+\.[^@ \t\r\n]+", RegexOptions.None, 1000)]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^(?=.*?[A-Z]).{8,}$", RegexOptions.None, 1000)]
    private static partial Regex UppercasePattern();

    [GeneratedRegex(@"^(?=.*?[a-z]).{8,}$", RegexOptions.None, 1000)]
    private static partial Regex LowercasePattern();

    [GeneratedRegex(@"^(?=.*?[0-9]).{8,}$", RegexOptions.None, 1000)]
    private static partial Regex DigitPattern();

    // Exactly these 25: = + ^ $ * . ? % ! # / | _ ~ ` ; } : ( ) < > [ { -
    [GeneratedRegex(@"^(?=.*?[=+^$*.?%!#/|_~`;}:()<>[{-]).{8,}$", RegexOptions.None, 1000)]
    private static partial Regex SpecialPattern();

    /// <summary>True when the text holds something shaped like an address; otherwise <paramref name="error"/> says why.</summary>
    public static bool ValidateEmailAddress(string emailString, out string error)
    {
        error = EmailPattern().IsMatch(emailString ?? "") ? "" : InvalidEmailMessage;
        return error.Length == 0;
    }

    /// <summary>The password rules in order; <paramref name="error"/> is the first one broken, "" when all hold.</summary>
    public static bool ValidatePassword(string potentialPassword, out string error)
    {
        var p = potentialPassword ?? "";
        error = p.Length < MinimumPasswordLength ? PasswordTooShortMessage
            : !UppercasePattern().IsMatch(p) ? PasswordNoUppercaseMessage
            : !LowercasePattern().IsMatch(p) ? PasswordNoLowercaseMessage
            : !DigitPattern().IsMatch(p) ? PasswordNoNumberMessage
            : !SpecialPattern().IsMatch(p) ? PasswordNoSpecialMessage
            : "";
        return error.Length == 0;
    }
}
