namespace Brightward.DevServices.UserPool.Storage;

/// <summary>What a code was sent for; the text appears in the mailbox.</summary>
public static class CodePurpose
{
    public const string SignUp = "sign-up";
    public const string PasswordReset = "password-reset";
}
