using Brightward.Engine;

namespace Brightward.Game.Turn;

/// <summary>Whether a kept single instance still belongs to the running scene.</summary>
public static class LiveInstance
{
    /// <summary>
    /// Live: not destroyed and in a scene of the running loop. An instance left in a scene that no longer runs
    /// (a loop that was replaced) does not count, so a new scene can take the place.
    /// </summary>
    public static bool IsLive(Component? c) =>
        c != null && !c.IsDestroyed && c.sceneObject.scene is { } s && s.Loop == GameLoop.Current;
}
