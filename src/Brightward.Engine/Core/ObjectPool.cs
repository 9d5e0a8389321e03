using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// Reuses switched-off copies of a template; a new copy is made only when none is free.
/// </summary>
public sealed class ObjectPool(Template template, SceneObject? parent = null)
{
    readonly List<SceneObject> items = new();

    public IReadOnlyList<SceneObject> Items => items;
    public Template Template => template;

    /// <summary>A free (switched-off) copy, made active; or a new one.</summary>
    public SceneObject Get(Vector3? position = null, bool activate = true)
    {
        items.RemoveAll(o => o.IsDestroyed);
        foreach (var o in items)
        {
            if (!o.activeSelfFlag)
            {
                if (position is Vector3 p) o.position = p;
                if (activate) o.SetActive(true);
                return o;
            }
        }
        var made = template.Instantiate(parent, position, activate);
        items.Add(made);
        return made;
    }

    /// <summary>Makes <paramref name="count"/> copies up front, switched off.</summary>
    public void Prewarm(int count)
    {
        while (items.Count < count) items.Add(template.Instantiate(parent, null, active: false));
    }

    public void ReleaseAll()
    {
        foreach (var o in items) if (!o.IsDestroyed) o.SetActive(false);
    }

    public int ActiveCount => items.Count(o => !o.IsDestroyed && o.activeSelfFlag);
}
