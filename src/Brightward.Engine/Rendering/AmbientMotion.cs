namespace Brightward.Engine;

/// <summary>
/// Marks an object (and everything under it) whose motion is decoration: a drifting cloud, a butterfly, a
/// button's swell. A host that paces its drawing may show such motion at a lower frame rate while nothing else
/// on screen changes; what the player must see on time (a cue, a probe, a score) is never marked.
/// </summary>
public sealed class AmbientMotion : Component { }
