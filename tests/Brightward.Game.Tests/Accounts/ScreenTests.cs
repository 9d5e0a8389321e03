/*
 * Works the account screens as a player would, by typing, ticking, clicking and pressing keys
 * through the rig, then reads the fields, message lines and icons. Each test steps a frame first
 * and starts from the registration screen; sign-in tests follow its link. Input that breaks a rule
 * must be refused on the screen itself, and the recording HTTP handler shows whether any request
 * left the game.
 */
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;

namespace Brightward.Game.Tests.Accounts;

/// <summary>The screens' own checks and controls, with no user pool behind them.</summary>
public sealed class ScreenTests : IDisposable
{
    readonly AccountsRig rig = new(termsUrl: "https://example.org/terms");

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The second row breaks both the password and the consent rules, and the password message
    /// wins. The last three rows show that one missing consent is refused just like two.
    /// </summary>
    [Theory]
    [InlineData("not an address", "Abcdef1!", true, true, "Invalid Email Address")]
    [InlineData("a@b.cd", "abcdefgh", false, false, "Password must have at least 1 uppercase letter.")]
    [InlineData("a@b.cd", "Abcdef1!", true, false, "Consent required")]
    [InlineData("a@b.cd", "Abcdef1!", false, true, "Consent required")]
    [InlineData("a@b.cd", "Abcdef1!", false, false, "Consent required")]
    public void Registration_checks_address_then_password_then_both_consents(string email, string password, bool privacy, bool tracking,
        string message)
    {
        rig.Step();
        rig.Type(rig.Registration.emailAddress, email);
        rig.Type(rig.Registration.passwordField, password);
        if (privacy) rig.Tick(rig.Registration.acceptPrivacyTerms);
        if (tracking) rig.Tick(rig.Registration.acceptProviderTracking);

        rig.Click(rig.Registration, "CreateAccountButton");

        Assert.Equal(message, rig.Registration.errorDisplay.text);
        // The refusal happens within the click: no query is left running and no request was
        // recorded.
        Assert.False(LoginFlowManager.queryingServer);
        Assert.Empty(rig.Http.Operations);
    }

    [Fact]
    public void Sign_in_checks_the_address_before_the_password()
    {
        rig.Step();
        rig.Click(rig.Registration, "ToSignInLink");
        rig.Type(rig.Login.emailAddressField, "nobody");
        rig.Type(rig.Login.passwordField, "short");
        rig.Click(rig.Login, "SignInButton");
        Assert.Equal("Invalid Email Address", rig.Login.errorDisplay.text);

        // Assigning text replaces "nobody" outright. The password field still holds "short", 5
        // characters, so the second click gets past the address and stops at the length rule.
        rig.Login.emailAddressField.text = "a@b.cd";
        rig.Click(rig.Login, "SignInButton");
        Assert.Equal("Password must be at least 8 characters.", rig.Login.errorDisplay.text);
    }

    [Fact]
    public void Toggling_visibility_twice_leaves_the_field_masked_with_its_text()
    {
        rig.Step();
        var field = rig.Registration.passwordField;
        rig.Type(field, "Secret-12");
        Assert.True(field.masked);

        rig.Click(rig.Registration, "PasswordFieldEye");
        Assert.False(field.masked);
        // While unmasked, displayText equals the real text; the toggle changes only how the field
        // is shown, so text must survive both clicks.
        Assert.Equal("Secret-12", field.displayText);
        Assert.Equal(PasswordVisibility.ShownIcon, rig.Registration.passwordVisibilityIcon!.sprite);

        rig.Click(rig.Registration, "PasswordFieldEye");
        Assert.True(field.masked);
        Assert.Equal("Secret-12", field.text);
        Assert.Equal(PasswordVisibility.HiddenIcon, rig.Registration.passwordVisibilityIcon.sprite);
    }

    [Fact]
    public void Tab_moves_between_fields_and_enter_submits_the_screen()
    {
        rig.Step();
        rig.Click(rig.Registration, "ToSignInLink");
        rig.Step();
        var ui = rig.Game.Loop.UI;
        ui.Focus(rig.Login.emailAddressField);
        ui.TypeText("a@b.cd");
        // Typed text goes to the focused field, so Tab has to move the focus before the password
        // is typed.
        ui.PressKey(UIKey.Tab);
        Assert.Same(rig.Login.passwordField, ui.focused);
        ui.TypeText("Abcdef1!");
        ui.PressKey(UIKey.Enter);

        // The input passed, so it went to the flow, which has no pool configured here and says so on the screen.
        rig.SettleQuery();
        // Both values satisfy the input rules, so this message can come only from the step after
        // them, which proves that Enter submitted the form.
        Assert.StartsWith("The account service is not set up", rig.Login.errorDisplay.text);
        Assert.Empty(rig.Http.Operations);
    }

    [Fact]
    public void Password_popup_opens_from_its_icon_and_closes_when_sending()
    {
        rig.Step();
        var popup = rig.Registration.passwordPopup;
        Assert.False(popup.activeSelfFlag);
        rig.Click(rig.Registration, "PasswordHelp");
        Assert.True(popup.activeInHierarchy);
        // The fields are still empty, so this attempt cannot pass the checks, yet the popup closes
        // all the same.
        rig.Click(rig.Registration, "CreateAccountButton");
        Assert.False(popup.activeSelfFlag);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Legal_terms_open_only_while_the_save_data_allows(bool allowed, int opened)
    {
        rig.Step();
        // The flag is static and is read when the link is clicked, so it is set after the first
        // frame and before the click.
        SaveData.canCheckPrivacyPolicy = allowed;
        rig.Click(rig.Registration, "PrivacyTermsLink");
        // The cast relies on the test setup having put a RecordingBrowser in Platform.browser; it
        // records addresses in Opened, which is how the test counts them.
        var browser = (RecordingBrowser)Platform.browser;
        Assert.Equal(opened, browser.Opened.Count);
        if (opened > 0) Assert.Equal("https://example.org/terms", browser.Opened[0]);
    }
}
