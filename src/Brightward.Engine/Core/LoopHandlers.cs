using System.Collections.Concurrent;
using System.Reflection;

namespace Brightward.Engine;

/// <summary>The handlers the loop calls on every frame or physics step.</summary>
[Flags]
internal enum LoopHandlers
{
    None = 0,
    Frame = 1,
    Late = 2,
    Physics = 4,
}

/// <summary>
/// Which per-frame handlers a component type overrides, found once per type. Most components override none, so
/// the loop keeps a list per handler and never visits a component whose handler would do nothing.
/// </summary>
internal static class LoopHandlerTable
{
    static readonly ConcurrentDictionary<Type, LoopHandlers> byType = new();

    public static LoopHandlers For(Type type) => byType.GetOrAdd(type, Find);

    static LoopHandlers Find(Type type)
    {
        var h = LoopHandlers.None;
        if (Overrides(type, nameof(Component.OnFrame))) h |= LoopHandlers.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) h |= LoopHandlers.Late;
        if (Overrides(type, nameof(Component.OnPhysicsStep))) h |= LoopHandlers.Physics;
        return h;
    }

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
