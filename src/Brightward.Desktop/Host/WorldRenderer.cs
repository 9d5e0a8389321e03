/*
 * Turns a scene into one ordered run of sprite batch draws. Draw fixes the camera view and scale
 * for the frame, collects the visible components and masks, writes the masks to the stencil, then
 * draws the sorted items one by one. The drawing methods share one batch: each calls Use to open
 * it with the states it needs, and Close ends it. WriteMasks begins the same batch directly, so it
 * must run while none is open.
 */
using Brightward.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Brightward.Desktop.Host;

/// <summary>
/// Draws the play field: sprites, shapes, particle effects and text labels in sorting-layer then sorting-order
/// (stable, scene order breaking ties), with sprite masks through the stencil buffer.
/// </summary>
public sealed partial class WorldRenderer : IDisposable
{
    enum Kind { Sprite, Particles, Label }
    /// <summary>
    /// The sequence number is the collection order, which decides between items of equal layer and
    /// order.
    /// </summary>
    readonly record struct Item(int layer, int order, int seq, Kind kind, Component component);

    // Premultiplied colours add as they are.
    readonly BlendState Additive = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    readonly GraphicsDevice device;
    readonly SpriteBatch batch;
    readonly PictureCache pictures;
    readonly ShapeAtlas shapes;
    readonly FontLibrary fonts;
    /// <summary>
    /// Both lists are cleared and refilled on each Draw, so their storage is reused between frames.
    /// </summary>
    readonly List<Item> items = new();
    readonly List<SpriteMask> masks = new();
    (BlendState blend, DepthStencilState stencil)? open;
    /// <summary>
    /// The view and the scale are valid only within a Draw; the drawing methods read them instead
    /// of taking parameters.
    /// </summary>
    CameraView view;
    float scale;

    public WorldRenderer(GraphicsDevice device, PictureCache pictures, ShapeAtlas shapes, FontLibrary fonts)
    {
        this.device = device;
        this.pictures = pictures;
        this.shapes = shapes;
        this.fonts = fonts;
        batch = new SpriteBatch(device);
        // Only pixels with alpha above 96 of 255 pass, so a mask's faint edges are discarded and
        // leave no stencil bit. Vertex colour is on because sprite batch vertices carry one.
        alphaTest = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 96 };
    }

    /// <summary>Draws the scene into the current render target (already cleared to the camera's colour, stencil 0).</summary>
    public void Draw(Scene scene, Camera? camera, Letterbox box)
    {
        view = CameraView.Of(camera, box);
        scale = box.scale;
        Collect(scene);
        WriteMasks(box);
        foreach (var item in items)
        {
            switch (item.kind)
            {
                case Kind.Sprite: DrawSprite((SpriteRenderer)item.component); break;
                case Kind.Particles: DrawParticles((ParticleEffect)item.component); break;
                case Kind.Label: DrawLabel((TextLabel)item.component); break;
            }
        }
        // Ends the last batch, which submits its queued draws and leaves none open for the next
        // frame's masks.
        Close();
    }

    void Collect(Scene scene)
    {
        items.Clear();
        masks.Clear();
        int seq = 0;
        foreach (var o in scene.AllObjects())
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.Components)
            {
                if (!c.enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    // Mesh renderers arrive here too, as they are a kind of sprite renderer;
                    // DrawSprite tells them apart.
                    case SpriteRenderer s: items.Add(new Item(s.sortingLayer, s.sortingOrder, seq++, Kind.Sprite, s)); break;
                    case ParticleEffect p: items.Add(new Item(p.sortingLayer, p.sortingOrder, seq++, Kind.Particles, p)); break;
                    case TextLabel t: items.Add(new Item(t.sortingLayer, t.sortingOrder, seq++, Kind.Label, t)); break;
                    // The stencil has eight bits, one per mask, so further masks are ignored.
                    case SpriteMask m when masks.Count < 8: masks.Add(m); break;
                }
            }
        }
        // List.Sort is not stable; the sequence number makes it so.
        items.Sort((a, b) => a.layer != b.layer ? a.layer.CompareTo(b.layer) : a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
    }

    /// <summary>
    /// Keeps the open batch when both states are the same objects as before, so neighbouring items
    /// with equal states are submitted together. Any change ends the batch first, which also
    /// preserves the drawing order.
    /// </summary>
    void Use(BlendState blend, DepthStencilState stencil)
    {
        if (open is { } o && o.blend == blend && o.stencil == stencil) return;
        Close();
        batch.Begin(SpriteSortMode.Deferred, blend, SamplerState.LinearClamp, stencil, RasterizerState.CullNone);
        open = (blend, stencil);
    }

    void Close()
    {
        if (open == null) return;
        batch.End();
        open = null;
    }

    void DrawSprite(SpriteRenderer s)
    {
        // Null means that no mask applies to an inside-only sprite, so nothing of it can show.
        var stencil = StencilFor(s.maskInteraction, s.sortingOrder);
        if (stencil == null) return;
        Use(BlendState.AlphaBlend, stencil);
        var o = s.sceneObject;
        NVector2 size;
        Texture2D? tex = null;
        if (s.sprite != null)
        {
            // Without a set size a picture is one unit high and as wide as its aspect: 1.5 gives
            // 1.5 × 1 units.
            size = s.size ?? new NVector2(pictures.Aspect(s.sprite), 1f);
        }
        else if (s is MeshRenderer) size = s.size ?? NVector2.One;
        else return;

        var p = SpritePlacement.Compute(o.localToWorld, size, s.pivot, s.flipX, s.flipY, view);
        if (!p.visible) return;
        var color = ColorConvert.Premultiplied(s.color);
        if (color.A == 0) return;
        // Fetched only after the visibility and alpha checks, so a sprite that won't be drawn
        // requests no texture.
        if (s.sprite != null) tex = pictures.Get(s.sprite, p.pixelSize.X, p.pixelSize.Y);
        if (tex == null)
        {
            // A shape without a picture, or a missing picture: a rounded rectangle in the sprite's colour.
            if (s.sprite != null) color = ColorConvert.Premultiplied(Engine.Color.Lerp(s.color, new Engine.Color(0.85f, 0.55f, 0.75f), 0.5f));
            // A plain mesh gets square corners; a missing picture gets a radius of 18 % of its
            // shorter side, so 9 pixels for 100 × 50.
            DrawRotatedRounded(p, s is MeshRenderer && s.sprite == null ? 0f : 0.18f, color);
            return;
        }
        // The origin is in texture pixels and is scaled with the picture: a 200-pixel texture
        // drawn 50 wide has scale 0.25, and its middle, 100, lands 25 pixels in.
        batch.Draw(tex, new XVector2(p.position.X, p.position.Y), null, color, p.rotation,
            new XVector2(p.origin01.X * tex.Width, p.origin01.Y * tex.Height),
            new XVector2(p.pixelSize.X / tex.Width, p.pixelSize.Y / tex.Height), p.effects, 0f);
    }

    /// <summary>A rectangle with rounded corners (radius as a fraction of the shorter side) at a placement.</summary>
    void DrawRotatedRounded(SpritePlacement p, float radiusFraction, XColor color)
    {
        float w = p.pixelSize.X, h = p.pixelSize.Y;
        // FillRounded takes no angle, so a shape turned by more than 0.001 radians is drawn as a
        // plain rectangle.
        if (radiusFraction <= 0 || MathF.Abs(p.rotation) > 1e-3f)
        {
            batch.Draw(shapes.Pixel, new XVector2(p.position.X, p.position.Y), null, color, p.rotation,
                new XVector2(p.origin01.X, p.origin01.Y), new XVector2(w, h), SpriteEffects.None, 0f);
            return;
        }
        // FillRounded wants the top left corner, so the pivot's share is taken off: a pivot at x
        // 100, origin 0.5 and width 40 give 80. The draws go into the batch the caller opened.
        shapes.FillRounded(new SpriteBatchSink(batch), p.position.X - p.origin01.X * w, p.position.Y - p.origin01.Y * h, w, h,
            MathF.Min(w, h) * radiusFraction, color);
    }

    void DrawParticles(ParticleEffect e)
    {
        if (e.particleCount == 0) return;
        Use(e.additive ? Additive : BlendState.AlphaBlend, DepthStencilState.None);
        // Local particles are offset by the object's position and their positions scaled by k;
        // world particles use their positions as they are. Sizes are scaled by k in both cases.
        var basePos = e.localSpace ? new NVector2(e.sceneObject.position.X, e.sceneObject.position.Y) : NVector2.Zero;
        var scaleObj = e.sceneObject.lossyScale;
        float k = MathF.Abs(scaleObj.X);
        float largest = 0;
        // One texture serves all the particles, so it is requested for the largest: size 0.5, k 2
        // and 100 pixels per unit ask for 100 pixels.
        foreach (var p in e.Particles) largest = MathF.Max(largest, p.size);
        var tex = pictures.Get(e.sprite, largest * k * view.pixelsPerUnit, largest * k * view.pixelsPerUnit);
        foreach (var p in e.Particles)
        {
            var color = ColorConvert.Premultiplied(p.color);
            if (color.A == 0 && !e.additive) continue;
            var at = view.ToPixels(basePos + p.position * (e.localSpace ? k : 1f));
            float px = p.size * k * view.pixelsPerUnit;
            if (px < 0.2f) continue;
            if (tex == null)
            {
                batch.Draw(shapes.Disc, new XVector2(at.X, at.Y), null, color, 0f, new XVector2(ShapeAtlas.DiscRadius),
                    px / (2f * ShapeAtlas.DiscRadius), SpriteEffects.None, 0f);
                continue;
            }
            // Positive angles turn clockwise in the sprite batch, so the minus turns them the
            // other way. Dividing by the longer side keeps the aspect: 200 × 100 at 50 pixels
            // becomes 50 × 25.
            batch.Draw(tex, new XVector2(at.X, at.Y), null, color, -p.rotation, new XVector2(tex.Width / 2f, tex.Height / 2f),
                px / MathF.Max(tex.Width, tex.Height), SpriteEffects.None, 0f);
        }
    }

    void DrawLabel(TextLabel t)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var color = ColorConvert.Premultiplied(t.color);
        if (color.A == 0) return;
        // Labels take no stencil test, so masks never cut them.
        Use(BlendState.AlphaBlend, DepthStencilState.None);
        var o = t.sceneObject;
        var world = o.localToWorld;
        // The length of the object's transformed vertical axis, so text height follows the
        // vertical scale, parents included.
        float unitScale = new NVector2(world.M21, world.M22).Length();
        // Pixels divided by the window scale give the logical size: 0.3 units at 150 pixels per
        // unit and scale 1.5 make 30.
        float logicalSize = t.fontSize * unitScale * view.pixelsPerUnit / scale;
        if (logicalSize < 1f) return;
        var font = fonts.Get(logicalSize);
        // The font was asked for at a whole size; scale to the exact one.
        float k = scale * logicalSize / MathF.Max(4f, MathF.Round(logicalSize));
        // The angle comes from the object's horizontal axis after conversion to pixels, so it
        // already includes the view's own directions.
        var axisX = view.DirectionToPixels(new NVector2(world.M11, world.M12));
        float rotation = MathF.Atan2(axisX.Y, axisX.X);
        var at = view.ToPixels(new NVector2(world.M41, world.M42));
        float align = t.alignment switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        var lines = TextLayout.Lines(font, t.text, 0, false);
        float lineH = font.LineHeight;
        float blockH = lineH * lines.Count;
        float bold = t.bold ? MathF.Max(1f, logicalSize * scale / 28f) : 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = font.MeasureString(lines[i]).X;
            // Centres the block of lines on the anchor: three lines of height 20 get origins 30,
            // 10 and -10, each one line lower. The share of the width left of the anchor is 0, 0.5
            // or 1 by alignment.
            var origin = new XVector2(w * align, blockH / 2f - i * lineH);
            // Bold is made by a second copy shifted along the text's own direction, so it thickens
            // rotated text correctly; the shift is at least one pixel.
            font.DrawText(batch, lines[i], new XVector2(at.X, at.Y), color, rotation, origin, new XVector2(k));
            if (bold > 0)
                font.DrawText(batch, lines[i], new XVector2(at.X + bold * MathF.Cos(rotation), at.Y + bold * MathF.Sin(rotation)), color, rotation, origin, new XVector2(k));
        }
    }

    /// <summary>
    /// The device, pictures, shapes and fonts were handed in by the caller and are not released
    /// here.
    /// </summary>
    public void Dispose()
    {
        batch.Dispose();
        alphaTest.Dispose();
        Additive.Dispose();
        noColour.Dispose();
    }
}
