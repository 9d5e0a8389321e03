using System.Text.Json.Nodes;
using Brightward.DevServices.UserPool;
using Brightward.DevServices.UserPool.Tokens;

namespace Brightward.DevServices.Tests.Cluster;

/// <summary>ID tokens signed with the cluster's own shared key, for many participants without a sign-in each.</summary>
public static class ArmTokens
{
    /// <summary>Valid at <paramref name="at"/>; by default at the time the test hosts' manual clocks start.</summary>
    public static string IdToken(SigningKey key, string sub, DateTimeOffset? at = null)
    {
        var now = (at ?? new DateTimeOffset(2026, 3, 5, 10, 0, 0, TimeSpan.Zero)).ToUnixTimeSeconds();
        return Jwt.Sign(new JsonObject
        {
            ["sub"] = sub,
            ["iss"] = Cluster.PublicBaseAddress + "/" + UserPoolSettings.DefaultPoolId,
            ["aud"] = UserPoolSettings.DefaultClientId,
            ["token_use"] = "id",
            ["iat"] = now,
            ["exp"] = now + 3600,
        }, key);
    }
}
