/*
 * Checks what LoginFlowManager.GetTokens does with a sign-in result: the access and id tokens go
 * to static fields, the refresh token to protected storage. These are process-wide, so
 * GameProcess.Reset runs before and after each case.
 */
using Brightward.Engine;
using Brightward.Game.Accounts;
using Brightward.Game.Sessions;
using Brightward.UserPool.Model;

namespace Brightward.Game.Tests.Accounts;

public sealed class TokenTests : IDisposable
{
    readonly GameTestLoop game = new();

    public TokenTests()
    {
        GameProcess.Reset();
    }

    public void Dispose() => GameProcess.Reset();

    [Theory]
    [InlineData("new-refresh", "new-refresh")]
    [InlineData(null, "stored-refresh")]
    [InlineData("", "stored-refresh")]
    public void A_result_without_a_refresh_token_keeps_the_stored_one(string? given, string kept)
    {
        // Stored first, so that a null or empty refresh token has something it could wrongly
        // overwrite.
        Platform.protectedStorage.Write("stored-refresh");

        LoginFlowManager.GetTokens(new AuthenticationResultType { AccessToken = "access", IdToken = "id", RefreshToken = given });

        Assert.Equal(kept, Platform.protectedStorage.Read());
        Assert.Equal("access", LoginFlowManager.jsonAccessToken);
        Assert.Equal("id", LoginFlowManager.jsonIdToken);
        Assert.True(LoginFlowManager.loginSuccessful);
        // "-refresh" matches both the stored and the new token, so neither may appear in the log.
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("-refresh", StringComparison.Ordinal) || m.Contains("access", StringComparison.Ordinal));
    }
}
