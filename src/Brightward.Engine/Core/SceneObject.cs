/*
 * Holds an object's identity, flags, components and children, and answers searches over them. It
 * calls no lifecycle handlers itself: SetActive, AddComponent and Destroy report to the scene,
 * which does so. Once the scene has destroyed the object, scene is null and the object counts as
 * inactive.
 */
using System.Numerics;

namespace Brightward.Engine;

/// <summary>
/// An object of the scene: name, tag, physics layer, active flags, a transform in a hierarchy, components.
/// </summary>
public sealed partial class SceneObject : IDestroyable
{
    internal readonly List<Component> components = new();
    internal readonly List<SceneObject> children = new();
    bool activeSelf = true;
    /// <summary>
    /// destroyQueued is set as soon as destruction is asked for; destroyed only when the scene has
    /// torn down the children and components.
    /// </summary>
    internal bool destroyed, destroyQueued;

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Scene? scene { get; internal set; }

    /// <summary>Survives scene reloads (root objects only).</summary>
    public bool persistent { get; set; }

    /// <summary>The template this object was made from, if any; copies of it use the same template.</summary>
    public Template? template { get; internal set; }

    public bool IsDestroyed => destroyed;

    internal SceneObject(string name, Scene scene)
    {
        this.name = name;
        this.scene = scene;
    }

    public bool activeSelfFlag => activeSelf;
    /// <summary>
    /// Needs the object's own flag and those of all its ancestors. A child with its flag on under a
    /// switched-off parent is inactive, and becomes active again with the parent.
    /// </summary>
    public bool activeInHierarchy => !destroyed && activeSelf && (parent?.activeInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        bool wasActive = activeInHierarchy;
        activeSelf = value;
        bool isActive = activeInHierarchy;
        // Under an inactive parent only the flag changes and the scene is not told; the flag
        // counts once the parent is switched on.
        if (wasActive != isActive) scene?.OnActiveChanged(this, isActive);
    }

    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public int childCount => children.Count;
    public SceneObject GetChild(int i) => children[i];

    public SceneObject? FindChild(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (destroyed) throw new ObjectDestroyedException(name);
        // A component belongs to one object for good; sceneObject doubles as the mark that it is
        // taken.
        if (component.sceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        // Owner and list entry are set before the scene is told, because the created and enabled
        // handlers may run inside that call and look for their object or its components.
        component.sceneObject = this;
        components.Add(component);
        scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order added, skipping components waiting for destruction.
        // T may be an interface or a base class.
        foreach (var c in components) if (c is T t && !c.destroyQueued) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyQueued) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so a switched-off branch is skipped while
        // its siblings are still searched.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Collects an object's own matches before those of its children, into one shared list.
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var ch in o.children) Collect(ch, list, inactive);
        }
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy() => scene?.QueueDestroy(this);

    public override string ToString() => $"SceneObject '{name}'";
}

public sealed class ObjectDestroyedException(string name)
    : InvalidOperationException($"The scene object '{name}' has been destroyed.");

public sealed partial class SceneObject
{
    /// <summary>
    /// Sets the flag without telling the scene, so no handlers run. Scene.CreateObject uses it on a
    /// new object, which has no components or children yet.
    /// </summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>
    /// Relinks without SetParent's other work: no ancestor check, no update of the scene's roots,
    /// no change event and no activation. Scene.DestroyNow uses it to detach an object.
    /// </summary>
    internal void SetParentRaw(SceneObject? p)
    {
        parent?.children.Remove(this);
        parent = p;
        p?.children.Add(this);
    }
}
