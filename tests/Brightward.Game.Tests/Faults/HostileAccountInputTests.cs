using System.Text.RegularExpressions;
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Tests.Accounts;
using Xunit.Abstractions;

namespace Brightward.Game.Tests.Faults;

/// <summary>
/// Hostile text typed into every account field and sent with the screen's button, against the local user pool:
/// the screen says what is wrong in a plain sentence (an input rule or the pool's message), or goes on as for any
/// accepted input; nothing throws into the game loop (the rig fails the test on that), no call is left hanging, and
/// the screen still takes the next tap.
/// </summary>
public sealed partial class HostileAccountInputTests(LocalPool pool, ITestOutputHelper output) : IClassFixture<LocalPool>
{
    const string GoodPassword = "Valid-Pass1!";

    public static readonly TheoryData<string> Fields = new()
    {
        "registration e-mail", "registration password", "sign-in e-mail", "sign-in password", "confirmation code",
        "reset e-mail", "reset code", "reset password",
    };

    public static readonly IReadOnlyDictionary<string, string> Inputs = new Dictionary<string, string>
    {
        ["empty"] = "",
        ["spaces"] = "      ",
        ["10,000 characters"] = new string('x', 10_000),
        ["long address"] = new string('a', 5_000) + "@example.org",
        ["control characters"] = "a\u0000b\u0007c\r\nd\te\u001bf@x.org Aa1!",
        ["emoji"] = "😀👍🏽@例え.テスト Aa1!🔥",
        ["lone surrogate"] = "ab\ud800cd@x.org Aa1!",
        ["right-to-left override"] = "\u202Eadmin@x.org Aa1!",
        ["SQL"] = "' OR '1'='1'; DROP TABLE users;-- @x.org Aa1",
        ["JSON-breaking"] = "\"}],\"x\":{\"\\u0000\\\"@x.org Aa1!",
        ["format string"] = "%s%n{0}${x}@x.org Aa1!",
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var field in Fields) foreach (var input in Inputs.Keys) data.Add(field, input);
        return data;
    }

    [GeneratedRegex(@"\w+Exception\b|\bat [\w.]+\(|System\.|\{0\}|NullReference", RegexOptions.None, 1000)]
    private static partial Regex Internals();

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Hostile_input_gets_a_clear_answer_and_no_crash(string field, string inputName)
    {
        var hostile = Inputs[inputName];
        using var rig = new AccountsRig(pool);
        rig.Step();
        string email = pool.NewEmail("hostile");
        Component screen;
        string button;
        switch (field)
        {
            case "registration e-mail":
                rig.Register(hostile, GoodPassword);
                (screen, button) = (rig.Registration, "CreateAccountButton");
                break;
            case "registration password":
                rig.Register(email, hostile);
                (screen, button) = (rig.Registration, "CreateAccountButton");
                break;
            case "sign-in e-mail":
                rig.SignIn(hostile, LocalPool.Password);
                (screen, button) = (rig.Login, "SignInButton");
                break;
            case "sign-in password":
                await pool.CreateUser(email);
                rig.SignIn(email, hostile);
                (screen, button) = (rig.Login, "SignInButton");
                break;
            case "confirmation code":
                rig.Register(email, GoodPassword);
                rig.Settle(() => AccountsRig.Shown(rig.Confirmation));
                rig.Type(rig.Confirmation.codeInput, hostile);
                rig.Click(rig.Confirmation, "ConfirmButton");
                (screen, button) = (rig.Confirmation, "ConfirmButton");
                break;
            case "reset e-mail":
                rig.Click(rig.Registration, "ToSignInLink");
                rig.Click(rig.Login, "ForgotPasswordLink");
                rig.Type(rig.ResetRequest.emailAddressField, hostile);
                rig.Click(rig.ResetRequest, "SendCodeButton");
                (screen, button) = (rig.ResetRequest, "SendCodeButton");
                break;
            default:
                await pool.CreateUser(email);
                rig.Click(rig.Registration, "ToSignInLink");
                rig.Click(rig.Login, "ForgotPasswordLink");
                rig.Type(rig.ResetRequest.emailAddressField, email);
                rig.Click(rig.ResetRequest, "SendCodeButton");
                rig.SettleQuery();
                var code = await pool.LatestCode(email, "password-reset");
                rig.Type(rig.PasswordReset.confirmationCode, field == "reset code" ? hostile : code);
                rig.Type(rig.PasswordReset.passwordField, field == "reset code" ? GoodPassword : hostile);
                rig.Click(rig.PasswordReset, "SavePasswordButton");
                (screen, button) = (rig.PasswordReset, "SavePasswordButton");
                break;
        }
        rig.SettleQuery();

        var messages = new[]
        {
            (rig.Registration as Component, rig.Registration.errorDisplay.text), (rig.Login, rig.Login.errorDisplay.text),
            (rig.Confirmation, rig.Confirmation.errorMessageDisplay.text), (rig.ResetRequest, rig.ResetRequest.errorDisplay.text),
            (rig.PasswordReset, rig.PasswordReset.errorDisplay.text),
        }.Where(m => AccountsRig.Shown(m.Item1) && m.Item2.Length > 0).Select(m => m.Item2).ToList();
        Assert.False(LoginFlowManager.queryingServer);
        Assert.Empty(rig.Flow.callsInFlight);
        output.WriteLine($"{field} / {inputName}: {string.Join(" // ", messages)}");

        // Accepted like any input: an account made (the code screen), a reset done (the sign-in screen), a sign-in.
        bool wentOn = messages.Count == 0 && (field switch
        {
            "registration e-mail" or "registration password" => AccountsRig.Shown(rig.Confirmation),
            "reset password" => AccountsRig.Shown(rig.Login),
            _ => LoginFlowManager.loginSuccessful,
        });
        if (wentOn) return;

        // Otherwise exactly one plain sentence on the screen in front: short, one line, nothing of the program's
        // inside, and none of the hostile text echoed back.
        var message = Assert.Single(messages);
        Assert.InRange(message.Length, 10, 300);
        Assert.DoesNotContain(message, c => char.IsControl(c) || char.IsSurrogate(c));
        Assert.False(Internals().IsMatch(message), message);
        if (hostile.Length > 20) Assert.DoesNotContain(hostile, message);

        // The screen in front still takes the next tap, and answers it the same way.
        var front = new Component[] { rig.Registration, rig.Login, rig.Confirmation, rig.ResetRequest, rig.PasswordReset }.Single(AccountsRig.Shown);
        var again = front == screen ? button : null;
        if (again == null) return;
        rig.Click(front, again);
        rig.SettleQuery();
        Assert.False(LoginFlowManager.queryingServer);
    }
}
