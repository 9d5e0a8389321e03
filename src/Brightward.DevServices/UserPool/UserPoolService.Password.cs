using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Storage;

namespace Brightward.DevServices.UserPool;

public sealed partial class UserPoolService
{
    private JsonObject ForgotPassword(AmzJsonRequest request)
    {
        CheckClient(request);
        var user = RequireUser(Username(request));
        if (!user.Confirmed) throw UserPoolErrors.NoVerifiedEmail();
        return new JsonObject { ["CodeDeliveryDetails"] = SendCode(user, CodePurpose.PasswordReset) };
    }

    private JsonObject ConfirmForgotPassword(AmzJsonRequest request)
    {
        CheckClient(request);
        var user = RequireUser(Username(request));
        var code = request.Required("ConfirmationCode");
        var password = request.String("Password") ?? throw UserPoolErrors.NullMember("password");
        PasswordPolicy.Check(password);
        UseCode(user, CodePurpose.PasswordReset, code);

        var (salt, verifier) = srp.CreateVerifier(user.UserId, password);
        store.SetVerifier(user.UserId, salt, verifier);
        // A reset usually means the old password is no longer trusted: end the sessions it opened.
        store.RevokeAllRefreshTokens(user.UserId);
        context.Log($"UserPool: password reset for user {user.UserId}");
        return [];
    }
}
