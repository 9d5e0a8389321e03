using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// A factory that builds an object tree. Copies are made from it; a copy of an object made from a
/// template is made from the same template.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string name { get; } = name;

    /// <summary>Builds a new copy under <paramref name="parent"/> (or at the root) at a world position.</summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null, Vector3? position = null, bool active = true)
    {
        // Build switched off so that the components see a finished tree when they are created.
        var o = scene.CreateObject(name, parent, active: false);
        o.template = this;
        build(o);
        if (position is Vector3 p) o.position = p;
        if (active) o.SetActive(true);
        return o;
    }

    public SceneObject Instantiate(SceneObject? parent = null, Vector3? position = null, bool active = true) =>
        Instantiate((GameLoop.Current ?? throw new InvalidOperationException("No game loop.")).Scene, parent, position, active);

    /// <summary>A copy of an object made from a template.</summary>
    public static SceneObject Copy(SceneObject original, SceneObject? parent = null, Vector3? position = null)
    {
        var t = original.template ?? throw new InvalidOperationException($"'{original.name}' was not made from a template.");
        return t.Instantiate(original.scene ?? GameLoop.Current!.Scene, parent, position ?? original.position);
    }
}
