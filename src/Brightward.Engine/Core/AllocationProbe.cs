using System.Globalization;

namespace Brightward.Engine;

/// <summary>
/// Attributes the managed bytes a frame allocates to the handler or routine that allocated them (by component
/// type and what ran), so an allocation test or benchmark can say who allocated, not only how much. Set
/// <see cref="GameLoop.AllocationProbe"/> to one; while it is null the loop does not measure anything.
/// </summary>
public sealed class AllocationProbe
{
    readonly Dictionary<(Type type, string what), (long bytes, int calls)> byHandler = new();

    /// <summary>Bytes and allocating calls per component type and handler ("frame", "late", "physics", "routine", …).</summary>
    public IReadOnlyDictionary<(Type type, string what), (long bytes, int calls)> ByHandler => byHandler;

    internal void Add(Component c, string what, long bytes)
    {
        if (bytes <= 0) return;
        var key = (c.GetType(), what);
        byHandler.TryGetValue(key, out var v);
        byHandler[key] = (v.bytes + bytes, v.calls + 1);
    }

    readonly Dictionary<string, (long bytes, int calls)> byStage = new();

    /// <summary>Bytes allocated by the loop's own stages outside any handler ("input and UI", "first runs", …).</summary>
    public IReadOnlyDictionary<string, (long bytes, int calls)> ByStage => byStage;

    internal void AddStage(string stage, long bytes)
    {
        if (bytes <= 0) return;
        byStage.TryGetValue(stage, out var v);
        byStage[stage] = (v.bytes + bytes, v.calls + 1);
    }

    public void Clear() { byHandler.Clear(); byStage.Clear(); }

    /// <summary>One line per allocating handler, the most bytes first.</summary>
    public string Describe(int top = 10) => string.Join("\n", byHandler
        .Select(kv => (kv.Value, name: $"{kv.Key.type.Name} {kv.Key.what}"))
        .Concat(byStage.Select(kv => (kv.Value, name: $"loop stage: {kv.Key}")))
        .OrderByDescending(x => x.Value.bytes).Take(top)
        .Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Value.bytes,9} B in {x.Value.calls,5} calls: {x.name}")));
}
