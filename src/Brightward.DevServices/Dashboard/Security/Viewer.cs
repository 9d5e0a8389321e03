using Brightward.DevServices.Dashboard.Accounts;

namespace Brightward.DevServices.Dashboard.Security;

/// <summary>The signed-in study-team member of a request, with the session's CSRF token for the forms of its pages.</summary>
public sealed record Viewer(string Username, string Role, string CsrfToken, string SessionHash)
{
    public bool SeesArms => DashboardRole.SeesArms(Role);
    public bool IsManager => DashboardRole.IsManager(Role);
}
