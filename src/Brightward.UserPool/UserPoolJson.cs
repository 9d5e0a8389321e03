using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brightward.UserPool;

/// <summary>JSON settings of the wire format: member names as declared, absent members omitted rather than null.</summary>
public static class UserPoolJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
    };
}
