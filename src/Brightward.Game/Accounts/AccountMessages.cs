/*
 * Turns a failed account request into the one sentence a participant reads. ForParticipant takes
 * the caught exception and the step it interrupted, and tries the exception's class first, then
 * the pool's error type, and finally the broader error kind, so the most specific answer wins. A
 * refused parameter takes one more stage, in which InvalidInput searches the service's message for
 * the field at fault. Nothing here keeps state or writes a log, so a caller that wants the
 * service's own text on record has to log the exception itself.
 */
using Brightward.UserPool;

namespace Brightward.Game.Accounts;

/// <summary>The exchange with the user pool a message is about; the same service error reads differently in each.</summary>
public enum AccountStep { Registration, Confirmation, SignIn, StoredSignIn, AccountLookup, ResetRequest, Reset, ResendCode }

/// <summary>
/// What a participant reads when the user pool refuses or cannot be reached: one short sentence that says what
/// happened and what to do, never the service's own text ("Username/client id combination not found.", "1
/// validation error detected: …"), which goes to the log instead.
/// </summary>
public static class AccountMessages
{
    /// <summary>The error type of a failure the game makes itself when the pool's settings are missing.</summary>
    public const string NotConfigured = "NotConfigured";

    public const string NotConfiguredMessage = "The account service is not set up on this device. Please contact the study team.";
    public const string WrongCredentials = "Wrong e-mail address or password. Please try again.";
    public const string SignInAgain = "Please sign in again.";
    public const string NoSuchAccount = "No account uses this e-mail address. Please check it.";
    public const string AccountExists = "This e-mail address already has an account. Please sign in.";
    public const string WrongCode = "That code is not right. Please check it and try again.";
    public const string ExpiredCode = "That code has expired. Please ask for a new one.";
    public const string PasswordRefused = "This password was not accepted. Please choose another.";
    public const string CheckEmail = "Please check the e-mail address and try again.";
    /// <summary>
    /// Shown when the request's password parameter was refused as malformed; a password refused
    /// under the InvalidPassword type reads PasswordRefused instead.
    /// </summary>
    public const string CheckPassword = "Please choose a password without spaces at its ends.";
    public const string CheckCode = "Please check the code and try again.";
    public const string CheckInput = "Please check what you entered and try again.";
    public const string NotConfirmed = "Your account is not confirmed yet. Enter the code we e-mailed you.";
    public const string AlreadyConfirmed = "Your account is already confirmed. Please sign in.";
    public const string TooManyAttempts = "Too many attempts. Please wait a few minutes and try again.";
    public const string CodeNotSent = "The code could not be sent. Please try again later.";
    public const string ResetRequired = "Please choose a new password: \"Forgot your password?\"";
    public const string Unreachable = "The account service cannot be reached. Check the connection.";
    public const string NoAnswer = "The account service did not answer. Please try again.";
    public const string UnsupportedSignIn = "This account cannot sign in here. Please contact the study team.";
    public const string Cancelled = "The request was interrupted. Please try again.";
    /// <summary>
    /// Only the AccountLookup step yields this, for a NotAuthorized answer and for failures that
    /// match nothing more specific. A lookup that fails on the network or times out still reads
    /// Unreachable or NoAnswer.
    /// </summary>
    public const string AccountNotLoaded = "Your account could not be loaded. Please sign in again.";
    /// <summary>
    /// Reports a success, so no error maps to it.
    /// </summary>
    public const string PasswordChanged = "Your password was changed. Sign in with the new one.";
    public const string WaitForCode = "Your new password is saved as soon as the code is sent.";
    public const string ServiceTrouble = "The account service had a problem. Please try again later.";

    /// <summary>
    /// Every path returns a sentence, even for an error type added to the pool later, which falls
    /// through to the kind. The step matters only where the same error needs different advice.
    /// </summary>
    public static string ForParticipant(Exception error, AccountStep step)
    {
        // Must come before the next test, which would otherwise report a cancellation as service
        // trouble. TaskCanceledException derives from this class and is caught here too.
        if (error is OperationCanceledException) return Cancelled;
        if (error is not UserPoolException u) return step == AccountStep.AccountLookup ? AccountNotLoaded : ServiceTrouble;
        switch (u.ErrorType)
        {
            case NotConfigured: return NotConfiguredMessage;
            case UserPoolErrorTypes.NotAuthorized:
                // The pool gives this one type for several situations, so the step decides. During
                // SignIn it means a wrong address or password, during Confirmation an account
                // already confirmed; steps not listed, such as StoredSignIn or Reset, ask for a
                // new sign-in.
                return step switch
                {
                    AccountStep.SignIn => WrongCredentials,
                    AccountStep.Confirmation => AlreadyConfirmed,
                    AccountStep.AccountLookup => AccountNotLoaded,
                    _ => SignInAgain,
                };
            // With a stored sign-in the advice is to sign in again, since NoSuchAccount asks the
            // participant to check an address.
            case UserPoolErrorTypes.UserNotFound: return step == AccountStep.StoredSignIn ? SignInAgain : NoSuchAccount;
            case UserPoolErrorTypes.UsernameExists:
            case UserPoolErrorTypes.AliasExists: return AccountExists;
            case UserPoolErrorTypes.CodeMismatch: return WrongCode;
            case UserPoolErrorTypes.ExpiredCode: return ExpiredCode;
            case UserPoolErrorTypes.InvalidPassword: return PasswordRefused;
            case UserPoolErrorTypes.InvalidParameter: return InvalidInput(u.Message);
            case UserPoolErrorTypes.UserNotConfirmed: return NotConfirmed;
            case UserPoolErrorTypes.LimitExceeded:
            case UserPoolErrorTypes.TooManyRequests:
            case UserPoolErrorTypes.TooManyFailedAttempts: return TooManyAttempts;
            case UserPoolErrorTypes.CodeDeliveryFailure: return CodeNotSent;
            case UserPoolErrorTypes.PasswordResetRequired: return ResetRequired;
            case UserPoolErrorTypes.UnsupportedChallenge: return UnsupportedSignIn;
        }
        // Reached only when no case above matched the error type. For example, an unlisted type of
        // kind Timeout gives NoAnswer in any step.
        return u.Kind switch
        {
            UserPoolErrorKind.Network => Unreachable,
            UserPoolErrorKind.Timeout => NoAnswer,
            _ => step == AccountStep.AccountLookup ? AccountNotLoaded : ServiceTrouble,
        };
    }

    /// <summary>Where a code went, and on the local setup where to read it (the local services' mailbox page).</summary>
    public static string CodeSent(string address, string? mailboxPage) =>
        "A new code was sent to " + address + "." + (string.IsNullOrEmpty(mailboxPage) ? "" : " Read it at " + mailboxPage);

    /// <summary>A refused parameter, by the member the service names ("Value at 'username' failed to satisfy…").</summary>
    static string InvalidInput(string serviceMessage)
    {
        // The order decides when a message names several fields: one with both 'username' and
        // 'password' gives CheckEmail.
        if (serviceMessage.Contains("'username'", StringComparison.OrdinalIgnoreCase)
            || serviceMessage.Contains("email", StringComparison.OrdinalIgnoreCase)) return CheckEmail;
        if (serviceMessage.Contains("'password'", StringComparison.OrdinalIgnoreCase)) return CheckPassword;
        // Matched without quotes and ignoring case, so a member such as 'confirmationCode' is
        // found by its ending.
        if (serviceMessage.Contains("code", StringComparison.OrdinalIgnoreCase)) return CheckCode;
        return CheckInput;
    }
}
