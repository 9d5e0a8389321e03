namespace Brightward.DevServices.UserPool.Protocol;

/// <summary>A service error as the wire carries it: the exception name in "__type", its message, and the HTTP status.</summary>
public sealed class UserPoolException(string type, string message, int status = 400) : Exception(message)
{
    public string Type { get; } = type;
    public int Status { get; } = status;
}
