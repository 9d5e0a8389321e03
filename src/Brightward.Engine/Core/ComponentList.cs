namespace Brightward.Engine;

/// <summary>
/// Components in the order they came alive, walked in place by the loop's passes (no copy per pass). During a
/// pass new components are appended after the pass's end (the pass reads its count once, so it never sees
/// them) and a removed one leaves a null that the pass skips; the nulls are compacted when the last pass ends.
/// </summary>
internal sealed class ComponentList
{
    readonly List<Component?> items = new();
    int passes;
    bool holes;

    public int Count => items.Count;
    public Component? this[int i] => items[i];

    public void Add(Component c) => items.Add(c);

    public void Remove(Component c)
    {
        int i = items.IndexOf(c);
        if (i < 0) return;
        if (passes > 0) { items[i] = null; holes = true; }
        else items.RemoveAt(i);
    }

    public void BeginPass() => passes++;

    public void EndPass()
    {
        if (--passes > 0 || !holes) return;
        items.RemoveAll(static c => c == null);
        holes = false;
    }

    public IEnumerable<Component> Live()
    {
        foreach (var c in items) if (c != null) yield return c;
    }
}
