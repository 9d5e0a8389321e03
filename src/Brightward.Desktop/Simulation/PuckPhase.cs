using System.Reflection;
using Brightward.Game.Turn;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Whether this build can play the puck phase: the scene must make a puck, and the turn loop's puck hooks (partial
/// methods, which the compiler drops while they have no body) must be filled in, or a puck turn never opens or ends.
/// </summary>
public static class PuckPhase
{
    static readonly string[] Hooks = ["ChangePuckSprite", "StopPuck"];

    /// <summary>The turn loop's puck hooks that have no body in this build.</summary>
    public static readonly string[] missingHooks =
        Hooks.Where(h => typeof(GameManager).GetMethod(h, BindingFlags.NonPublic | BindingFlags.Instance) == null).ToArray();

    /// <summary>Why the puck phase cannot be played, or null when it can.</summary>
    public static string? Missing(GameManager gm) =>
        gm.puck == null ? "the scene makes no puck"
        : missingHooks.Length > 0 ? "the turn loop's puck hooks are empty (" + string.Join(", ", missingHooks) + ")"
        : null;
}
