namespace Brightward.UserPool.Model;

/// <summary>Output of ConfirmForgotPassword (the service answers an empty object). Member names are the service's.</summary>
public sealed class ConfirmForgotPasswordResponse
{
}
