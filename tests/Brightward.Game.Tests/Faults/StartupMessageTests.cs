using Brightward.Game.Accounts;
using Brightward.Game.Sessions;
using Brightward.Game.Tests.Accounts;

namespace Brightward.Game.Tests.Faults;

/// <summary>A message of the start-up (a damaged settings file) is put where the game writes its messages: the sign-in screen.</summary>
public sealed class StartupMessageTests : IDisposable
{
    const string Message = "The settings file appsettings.json is damaged at line 3, position 7. The game starts with its default settings.";

    readonly AccountsRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_start_without_a_stored_sign_in_shows_the_message_on_the_sign_in_screen()
    {
        LoginFlowManager.startupMessage = Message;
        rig.Step(2);
        Assert.True(AccountsRig.Shown(rig.Login));
        Assert.Equal(Message, rig.Login.errorDisplay.text);
    }

    [Fact]
    public void With_nothing_to_say_the_start_is_as_before()
    {
        rig.Step(2);
        Assert.Equal("", rig.Login.errorDisplay.text);
    }
}
