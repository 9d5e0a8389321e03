/*
 * Checks how AccountMessages.ForParticipant turns an exception and the account step it happened in
 * into the sentence a participant reads. The first theory holds the error kind at Service and
 * varies type, text and step. The second holds text and step fixed and varies kind and type. The
 * last test passes exceptions that are not a UserPoolException. The tests share no state and need
 * neither a pool nor a scene.
 */
using Brightward.Game.Accounts;
using Brightward.UserPool;

namespace Brightward.Game.Tests.Accounts;

/// <summary>Every failure of the user pool reads as one short sentence of ours; the service's text never reaches the screen.</summary>
public class AccountMessagesTests
{
    /// <summary>
    /// Fixes the kind at Service, so differences between the rows below can come only from type,
    /// message and step.
    /// </summary>
    static UserPoolException Service(string type, string message) => new(UserPoolErrorKind.Service, type, message);

    /// <summary>
    /// The two InternalError rows differ only in their step: SignIn expects ServiceTrouble,
    /// AccountLookup expects AccountNotLoaded, so the type alone cannot pick the sentence.
    /// NotAuthorized likewise expects a different sentence in each of its three rows. The
    /// SomethingNewException row pins the fallback for a type with no sentence of its own.
    /// </summary>
    [Theory]
    [InlineData(UserPoolErrorTypes.UserNotFound, "Username/client id combination not found.", AccountStep.ResetRequest, AccountMessages.NoSuchAccount)]
    [InlineData(UserPoolErrorTypes.InvalidParameter,
        "1 validation error detected: Value at 'username' failed to satisfy constraint: Member must have length less than or equal to 128",
        AccountStep.Registration, AccountMessages.CheckEmail)]
    [InlineData(UserPoolErrorTypes.NotAuthorized, "Incorrect username or password.", AccountStep.SignIn, AccountMessages.WrongCredentials)]
    [InlineData(UserPoolErrorTypes.NotAuthorized, "Invalid Refresh Token.", AccountStep.StoredSignIn, AccountMessages.SignInAgain)]
    [InlineData(UserPoolErrorTypes.NotAuthorized, "User cannot be confirmed. Current status is CONFIRMED", AccountStep.Confirmation,
        AccountMessages.AlreadyConfirmed)]
    [InlineData(UserPoolErrorTypes.UsernameExists, "User already exists", AccountStep.Registration, AccountMessages.AccountExists)]
    [InlineData(UserPoolErrorTypes.CodeMismatch, "Invalid verification code provided, please try again.", AccountStep.Reset, AccountMessages.WrongCode)]
    [InlineData(UserPoolErrorTypes.ExpiredCode, "Invalid code provided, please request a code again.", AccountStep.Confirmation,
        AccountMessages.ExpiredCode)]
    [InlineData(UserPoolErrorTypes.InvalidPassword, "Password did not conform with policy: Password not long enough", AccountStep.Reset,
        AccountMessages.PasswordRefused)]
    [InlineData(UserPoolErrorTypes.LimitExceeded, "Attempt limit exceeded, please try after some time.", AccountStep.ResendCode,
        AccountMessages.TooManyAttempts)]
    [InlineData(UserPoolErrorTypes.TooManyRequests, "Rate exceeded", AccountStep.SignIn, AccountMessages.TooManyAttempts)]
    [InlineData(UserPoolErrorTypes.CodeDeliveryFailure, "Unable to deliver", AccountStep.ResetRequest, AccountMessages.CodeNotSent)]
    [InlineData(UserPoolErrorTypes.InternalError, "An internal error occurred.", AccountStep.SignIn, AccountMessages.ServiceTrouble)]
    [InlineData(UserPoolErrorTypes.InternalError, "An internal error occurred.", AccountStep.AccountLookup, AccountMessages.AccountNotLoaded)]
    [InlineData("SomethingNewException", "A message nobody planned for", AccountStep.Registration, AccountMessages.ServiceTrouble)]
    public void A_service_error_becomes_a_participant_sentence(string type, string serviceMessage, AccountStep step, string sentence)
    {
        var shown = AccountMessages.ForParticipant(Service(type, serviceMessage), step);

        Assert.Equal(sentence, shown);
        // Equality already held, so this and the length check test the wording of the expected
        // constant itself: editing a sentence in AccountMessages can fail here although the
        // mapping is unchanged.
        Assert.DoesNotContain(serviceMessage, shown);
        // Exactly 70 characters still passes.
        Assert.True(shown.Length <= 70, $"\"{shown}\" is too long for the two lines of the message");
    }

    [Theory]
    [InlineData(UserPoolErrorKind.Network, UserPoolErrorTypes.NetworkError, AccountMessages.Unreachable)]
    [InlineData(UserPoolErrorKind.Timeout, UserPoolErrorTypes.Timeout, AccountMessages.NoAnswer)]
    [InlineData(UserPoolErrorKind.Http, "HTTP 502", AccountMessages.ServiceTrouble)]
    [InlineData(UserPoolErrorKind.InvalidResponse, UserPoolErrorTypes.InvalidResponse, AccountMessages.ServiceTrouble)]
    [InlineData(UserPoolErrorKind.UnsupportedChallenge, UserPoolErrorTypes.UnsupportedChallenge, AccountMessages.UnsupportedSignIn)]
    public void Failures_of_the_connection_say_what_to_do(UserPoolErrorKind kind, string type, string sentence)
    {
        // Each row carries the same text, so the differing sentences must come from the kind or
        // the type.
        var error = new UserPoolException(kind, type, "Connection refused (127.0.0.1:9)");
        Assert.Equal(sentence, AccountMessages.ForParticipant(error, AccountStep.SignIn));
    }

    [Fact]
    public void Errors_that_are_not_the_pools_are_a_service_problem_or_an_interruption()
    {
        Assert.Equal(AccountMessages.ServiceTrouble, AccountMessages.ForParticipant(new InvalidOperationException("boom"), AccountStep.SignIn));
        // A bare cancellation reads as Cancelled, unlike the pool's own Timeout kind above, which
        // reads as NoAnswer.
        Assert.Equal(AccountMessages.Cancelled, AccountMessages.ForParticipant(new TaskCanceledException(), AccountStep.SignIn));
    }
}
