using Brightward.DevServices.UserPool.Protocol;

namespace Brightward.DevServices.UserPool;

/// <summary>The service's default policy: at least 8 characters with an upper-case letter, a lower-case letter, a digit and a symbol.</summary>
public static class PasswordPolicy
{
    public const int MinimumLength = 8;
    public const int MaximumLength = 256;

    /// <summary>The characters the service counts as symbols (a space counts too, but only inside the password).</summary>
    public const string Symbols = "^$*.[]{}()?\"!@#%&/\\,><':;|_~`=+- ";

    /// <summary>Throws the service's error for the first rule the password breaks. The password is never part of a message.</summary>
    public static void Check(string password, string member = "password")
    {
        if (password.Length > MaximumLength)
            throw UserPoolErrors.MemberConstraint(member, $"Member must have length less than or equal to {MaximumLength}");
        if (password.Length == 0 || char.IsWhiteSpace(password[0]) || char.IsWhiteSpace(password[^1]))
            throw UserPoolErrors.MemberConstraint(member, @"Member must satisfy regular expression pattern: ^[\S]+.*[\S]+$");
        if (password.Length < MinimumLength) throw UserPoolErrors.InvalidPassword("Password not long enough");
        if (!password.Any(char.IsAsciiLetterLower)) throw UserPoolErrors.InvalidPassword("Password must have lowercase characters");
        if (!password.Any(char.IsAsciiLetterUpper)) throw UserPoolErrors.InvalidPassword("Password must have uppercase characters");
        if (!password.Any(char.IsAsciiDigit)) throw UserPoolErrors.InvalidPassword("Password must have numeric characters");
        if (!password.Any(c => Symbols.Contains(c))) throw UserPoolErrors.InvalidPassword("Password must have symbol characters");
    }
}
