using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Storage;

namespace Brightward.DevServices.UserPool;

public sealed partial class UserPoolService
{
    private JsonObject ForgotPassword(AmzJsonRequest request)
    {
        CheckClient(request);
        var username = Username(request);
        // Known, unknown and unconfirmed addresses get the same answer; only a confirmed account is sent a code.
        var user = store.FindUser(username);
        if (user is null || !user.Confirmed) return new JsonObject { ["CodeDeliveryDetails"] = StandInDelivery(username) };
        return new JsonObject { ["CodeDeliveryDetails"] = SendCode(user, CodePurpose.PasswordReset) };
    }

    private JsonObject ConfirmForgotPassword(AmzJsonRequest request)
    {
        CheckClient(request);
        var username = Username(request);
        var code = request.Required("ConfirmationCode");
        var password = request.String("Password") ?? throw UserPoolErrors.NullMember("password");
        PasswordPolicy.Check(password);
        // No account, no code: the same answer as a wrong code.
        var user = store.FindUser(username) ?? throw UserPoolErrors.CodeMismatch();
        UseCode(user, CodePurpose.PasswordReset, code);

        var (salt, verifier) = srp.CreateVerifier(user.UserId, password);
        store.SetVerifier(user.UserId, salt, verifier);
        // A reset usually means the old password is no longer trusted: end the sessions it opened.
        store.RevokeAllRefreshTokens(user.UserId);
        context.Log($"UserPool: password reset for user {user.UserId}");
        return [];
    }
}
