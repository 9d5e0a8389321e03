using Brightward.Engine;

namespace Brightward.Game.Accounts;

/// <summary>
/// The user pool's settings and the signed-in account's identity, process-wide. The settings are read from the
/// build's configuration each time the account flow is created, so a study points the game at its pool by settings alone.
/// </summary>
public sealed class CredentialManager : Component
{
    public const string RegionSetting = "UserPool:Region";
    public const string PoolIdSetting = "UserPool:PoolId";
    public const string ClientIdSetting = "UserPool:ClientId";
    public const string EndpointSetting = "UserPool:Endpoint";

    /// <summary>This class's part of the process state (see <see cref="GameProcess"/>).</summary>
    static GameProcess.SignIn State => GameProcess.Current.signIn;

    /// <summary>The service region, the prefix of the pool id (for example "eu-west-1").</summary>
    public static string region { get => State.region; set => State.region = value; }

    /// <summary>The pool id: region, "_" and the pool's name.</summary>
    public static string userPoolId { get => State.userPoolId; set => State.userPoolId = value; }

    /// <summary>The app client id; the app client has no client secret.</summary>
    public static string appClientId { get => State.appClientId; set => State.appClientId = value; }

    /// <summary>Base address of the user-pool service; the region's public endpoint unless a setting says otherwise.</summary>
    public static string endpoint { get => State.endpoint; set => State.endpoint = value; }

    /// <summary>The user pool's "sub" of the signed-in account; "" until a sign-in has finished.</summary>
    public static string userid { get => State.userid; set => State.userid = value; }

    /// <summary>Reads the four user-pool settings.</summary>
    public static void LoadSettings()
    {
        region = Platform.Setting(RegionSetting).Trim();
        userPoolId = Platform.Setting(PoolIdSetting).Trim();
        appClientId = Platform.Setting(ClientIdSetting).Trim();
        var given = Platform.Setting(EndpointSetting).Trim();
        endpoint = given.Length > 0 ? given : region.Length > 0 ? $"https://cognito-idp.{region}.amazonaws.com/" : "";
    }

}
