using System.Numerics;

namespace Brightward.Engine;

public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>
/// A picture drawn at its object's placement. Pictures are named (the host loads "name.svg" or "name.png").
/// The drawn size is in world units; when null the picture is drawn one unit high keeping its aspect.
/// </summary>
public class SpriteRenderer : Component
{
    public string? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public Vector2? size { get; set; }
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; }
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public MaskInteraction maskInteraction { get; set; }

    /// <summary>The sprite's own anchor (0..1 within the picture; 0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
}

/// <summary>A picture that hides or reveals masked sprites where it is drawn (stencil).</summary>
public sealed class SpriteMask : Component
{
    public string? sprite { get; set; }
    public Vector2 size { get; set; } = Vector2.One;
    /// <summary>Sorting range the mask applies to (inclusive); null means all.</summary>
    public int? frontSortingOrder { get; set; }
    public int? backSortingOrder { get; set; }
}

/// <summary>A shape with a material colour (a mesh in other engines): drawn like a sprite.</summary>
public sealed class MeshRenderer : SpriteRenderer
{
    public Color materialColor { get => color; set => color = value; }
}

/// <summary>Text drawn in the play field, in world units.</summary>
public sealed class TextLabel : Component
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 0.5f;
    public Color color { get; set; } = Color.white;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public int sortingLayer { get; set; }
    public int sortingOrder { get; set; } = 100;
    public bool bold { get; set; }
}

public enum TextAlign { Left, Center, Right }
