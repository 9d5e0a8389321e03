using Brightward.Engine;

namespace Brightward.Game;

/// <summary>
/// Single instances a component cannot do its work without. A component names each when it starts (its first run)
/// and reads it through <see cref="Need{T}"/>, so a scene built without one says so in the log, naming who misses
/// what, instead of a call that quietly does nothing.
/// </summary>
public static class Wiring
{
    /// <summary>The instance, or null after an error in the log naming <paramref name="needer"/> and the missing type.</summary>
    public static T? Need<T>(T? instance, string needer) where T : class
    {
        if (instance == null) Log.Error(MissingMessage(typeof(T).Name, needer));
        return instance;
    }

    public static string MissingMessage(string missing, string needer) =>
        $"{needer} needs a {missing} in the scene and there is none: what it does with one is skipped";
}
