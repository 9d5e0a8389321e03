namespace Brightward.Desktop.Simulation;

/// <summary>One participant of the run: an account (given, or registered on first use) and the arm forced for it.</summary>
public sealed class SimulatedPerson(string label, string? email, string? password, string? arm)
{
    /// <summary>"P1", "P1b", …: participant 1, and the second participant sharing its device.</summary>
    public string label { get; } = label;
    public string? email { get; set; } = email;
    public string? password { get; set; } = password;
    public string? arm { get; } = arm;
    public string userId { get; set; } = "";
    /// <summary>How the first sign-in went: "registered", "signed in" or "stored sign-in".</summary>
    public string signInPath { get; set; } = "";
    public bool armSet { get; set; }
    public int device { get; init; }

    /// <summary>For a second participant on a device: another arm than the first's, so that a mix of the two shows.</summary>
    public static string? OtherArm(string? arm) => arm switch
    {
        null => null,
        "placebo" => "experimental",
        _ => "placebo",
    };
}
