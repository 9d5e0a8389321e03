/*
 * Registers users: SignUp stores an unconfirmed user and sends a code, ConfirmSignUp trades that
 * code for a confirmed account, and ResendConfirmationCode replaces the code. Each checks the
 * client and user name before it touches the store, and leaves the code rules to SendCode and
 * UseCode. Until the account is confirmed, RespondToAuthChallenge gives it no tokens and
 * ForgotPassword sends it no code.
 */
using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool.Protocol;
using Brightward.DevServices.UserPool.Storage;

namespace Brightward.DevServices.UserPool;

public sealed partial class UserPoolService
{
    private static readonly HashSet<string> StandardAttributes =
    [
        "email", "name", "given_name", "family_name", "middle_name", "nickname", "preferred_username", "profile", "picture",
        "website", "gender", "birthdate", "zoneinfo", "locale", "phone_number", "address", "updated_at",
    ];

    private JsonObject SignUp(AmzJsonRequest request)
    {
        CheckClient(request);
        var username = Username(request);
        var password = request.String("Password") ?? throw UserPoolErrors.NullMember("password");
        var attributes = SignUpAttributes(username, request.Attributes("UserAttributes"));
        PasswordPolicy.Check(password);
        // An early answer that spares the verifier work. Two sign-ups for one address can both get
        // past it, so TryAddUser below has the final say.
        if (store.FindUser(username) is not null) throw UserPoolErrors.UsernameExists();

        // The pool uses e-mail addresses as user names, so the internal user name is the sub, as the service does.
        var sub = Guid.NewGuid().ToString();
        // The verifier is bound to the sub, not the address. Sign-in must therefore use the same
        // id, which the challenge hands to the client as USER_ID_FOR_SRP.
        var (salt, verifier) = srp.CreateVerifier(sub, password);
        var user = new UserRecord(sub, username, salt, verifier, false, attributes, 0, 0);
        if (!store.TryAddUser(user, Now)) throw UserPoolErrors.UsernameExists();

        // Codes are filed under the user id, so the user is added first.
        var delivery = SendCode(user, CodePurpose.SignUp);
        context.Log($"UserPool: signed up user {sub}");
        return new JsonObject { ["UserConfirmed"] = false, ["UserSub"] = sub, ["CodeDeliveryDetails"] = delivery };
    }

    private JsonObject ConfirmSignUp(AmzJsonRequest request)
    {
        CheckClient(request);
        var username = Username(request);
        var code = request.Required("ConfirmationCode");
        // No account, no code: the same answer as a wrong code.
        var user = store.FindUser(username) ?? throw UserPoolErrors.CodeMismatch();
        // Tested before UseCode, so a repeated confirmation does not count as a try against a
        // code.
        if (user.Confirmed) throw UserPoolErrors.AlreadyConfirmed();
        UseCode(user, CodePurpose.SignUp, code);
        // Any old value is dropped so the name occurs once. SignUpAttributes refuses
        // email_verified from a client, so sign-up cannot set it; it is added here, after UseCode
        // has accepted the mailed code.
        var attributes = user.Attributes.Where(a => a.Key != "email_verified").Append(new("email_verified", "true")).ToList();
        store.Confirm(user.UserId, attributes);
        context.Log($"UserPool: confirmed user {user.UserId}");
        return [];
    }

    private JsonObject ResendConfirmationCode(AmzJsonRequest request)
    {
        CheckClient(request);
        var username = Username(request);
        var user = store.FindUser(username);
        // Same members as a real delivery, masked from the name as typed, but nothing is sent.
        if (user is null) return new JsonObject { ["CodeDeliveryDetails"] = StandInDelivery(username) };
        if (user.Confirmed) throw UserPoolErrors.ResendToConfirmed();
        return new JsonObject { ["CodeDeliveryDetails"] = SendCode(user, CodePurpose.SignUp) };
    }

    /// <summary>Standard or custom attributes only; the e-mail attribute is the user name.</summary>
    private static List<KeyValuePair<string, string>> SignUpAttributes(string username, IReadOnlyList<KeyValuePair<string, string>> given)
    {
        if (!EmailAddress.IsWellFormed(username)) throw UserPoolErrors.InvalidParameter("Username should be an email.");
        var attributes = new List<KeyValuePair<string, string>>();
        foreach (var (name, value) in given)
        {
            // Names are case-sensitive, and a custom one needs at least one character after the
            // colon: "custom:a" passes, while "custom:" and "Email" are refused.
            var known = StandardAttributes.Contains(name) || (name.StartsWith("custom:", StringComparison.Ordinal) && name.Length > 7);
            if (!known)
                throw UserPoolErrors.InvalidParameter($"Attributes did not conform to the schema: Type for attribute {{{name}}} could not be determined");
            // Case may differ from the user name, and the value is then kept as the client spelled
            // it.
            if (name == "email" && !string.Equals(value, username, StringComparison.OrdinalIgnoreCase))
                throw UserPoolErrors.InvalidParameter("Attributes did not conform to the schema: email must be the user name");
            // The last of several equal names wins: nickname=Ann followed by nickname=Bo leaves
            // only Bo.
            attributes.RemoveAll(a => a.Key == name);
            attributes.Add(new(name, value));
        }
        if (!attributes.Any(a => a.Key == "email")) attributes.Insert(0, new("email", username));
        return attributes;
    }
}
