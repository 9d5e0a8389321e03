using Brightward.Engine;
using Brightward.Game.Accounts;

namespace Brightward.Game.Tests.Accounts;

/// <summary>The account screens change only through the flow's Show: one screen at a time, the others emptied.</summary>
public sealed class NavigationTests : IDisposable
{
    readonly AccountsRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>Each screen's first field, in the flow's drawing order.</summary>
    TextInput[] FirstFields =>
        [rig.Registration.emailAddress, rig.Login.emailAddressField, rig.Confirmation.codeInput, rig.ResetRequest.emailAddressField,
            rig.PasswordReset.confirmationCode];

    Text[] MessageLines =>
        [rig.Registration.errorDisplay, rig.Login.errorDisplay, rig.Confirmation.errorMessageDisplay, rig.ResetRequest.errorDisplay,
            rig.PasswordReset.errorDisplay];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Show_leaves_exactly_the_asked_screen_and_empties_the_others_but_the_sign_in(int index)
    {
        rig.Step();
        var screens = rig.Flow.screens.ToArray();
        Assert.Equal(5, screens.Length);
        // The worst start: every screen up at once, each holding a message and typed text.
        foreach (var s in screens)
        {
            s.sceneObject.SetActive(true);
            s.ShowErrorMessage("old message");
        }
        foreach (var f in FirstFields) f.text = "typed";
        var target = index >= 0 ? screens[index] : null;

        rig.Flow.Show(target);
        rig.Step();

        Assert.Equal(target is null ? [] : new[] { target }, screens.Where(AccountsRig.Shown));
        for (int i = 0; i < screens.Length; i++)
        {
            bool kept = screens[i] == target || screens[i] == rig.Login;
            Assert.Equal(kept ? "typed" : "", FirstFields[i].text);
            Assert.Equal(kept ? "old message" : "", MessageLines[i].text);
        }
    }
}
