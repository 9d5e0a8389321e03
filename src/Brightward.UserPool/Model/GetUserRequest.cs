namespace Brightward.UserPool.Model;

/// <summary>Input of GetUser; authorised by the access token itself. Member names are the service's.</summary>
public sealed class GetUserRequest
{
    public string AccessToken { get; set; } = "";
}
