namespace Brightward.UserPool.Model;

/// <summary>Output of GetUser. Member names are the service's.</summary>
public sealed class GetUserResponse
{
    /// <summary>The internal user name (a UUID in e-mail pools).</summary>
    public string Username { get; set; } = "";

    /// <summary>The attributes in the service's order, among them "sub".</summary>
    public List<AttributeType> UserAttributes { get; set; } = [];

    public string? PreferredMfaSetting { get; set; }

    public List<string>? UserMFASettingList { get; set; }

    /// <summary>The value of the first attribute with this name, or null when there is none.</summary>
    public string? FindAttribute(string name) => UserAttributes.FirstOrDefault(a => a.Name == name)?.Value;
}
