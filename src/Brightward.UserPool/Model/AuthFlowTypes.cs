namespace Brightward.UserPool.Model;

/// <summary>The AuthFlow values of InitiateAuth that this client uses or may meet.</summary>
public static class AuthFlowTypes
{
    public const string UserSrpAuth = "USER_SRP_AUTH";
    public const string RefreshTokenAuth = "REFRESH_TOKEN_AUTH";
    public const string RefreshToken = "REFRESH_TOKEN";
    public const string UserPasswordAuth = "USER_PASSWORD_AUTH";
}
