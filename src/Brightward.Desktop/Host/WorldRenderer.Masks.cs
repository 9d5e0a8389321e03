/*
 * Limits sprites to the inside or outside of mask shapes by way of the stencil buffer. WriteMasks
 * runs once per frame, after the masks are collected and before anything is drawn, and stamps each
 * mask's shape into a bit given by its place in the masks list. StencilFor then picks the test
 * that a sprite is drawn with. Both rely on that list staying unchanged through the frame and on
 * the stencil starting at 0.
 */
using Brightward.Engine;
using Microsoft.Xna.Framework.Graphics;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using NVector2 = System.Numerics.Vector2;

namespace Brightward.Desktop.Host;

public sealed partial class WorldRenderer
{
    // Each mask (up to eight) writes its own stencil bit where its picture is opaque; a masked sprite tests
    // the bits of the masks whose sorting range holds its order.
    readonly AlphaTestEffect alphaTest;
    /// <summary>
    /// Keyed by the mask's index, since the index alone decides the bit written. States are kept
    /// because a graphics state cannot be changed once bound, and Use compares them by reference.
    /// </summary>
    readonly Dictionary<int, DepthStencilState> writeStates = new();
    readonly Dictionary<(int bits, bool inside), DepthStencilState> testStates = new();
    readonly BlendState noColour = new() { ColorWriteChannels = ColorWriteChannels.None };

    void WriteMasks(Letterbox box)
    {
        if (masks.Count == 0) return;
        // A custom effect does not get the sprite batch's own projection, so pixel coordinates
        // with the origin at the top left are set up here, each frame, from the current box size.
        alphaTest.Projection = XMatrix.CreateOrthographicOffCenter(0, box.width, box.height, 0, 0, 1);
        alphaTest.View = XMatrix.Identity;
        alphaTest.World = XMatrix.Identity;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!writeStates.TryGetValue(i, out var state))
            {
                // The reference has all bits set and the write mask lets one through, so mask 2
                // sets only bit 4 and overlapping masks keep each other's bits.
                state = new DepthStencilState
                {
                    DepthBufferEnable = false,
                    StencilEnable = true,
                    StencilFunction = CompareFunction.Always,
                    StencilPass = StencilOperation.Replace,
                    ReferenceStencil = 0xFF,
                    StencilWriteMask = 1 << i,
                    StencilMask = 0xFF,
                };
                writeStates[i] = state;
            }
            var p = SpritePlacement.Compute(m.sceneObject.localToWorld, m.size, new NVector2(0.5f, 0.5f), false, false, view);
            // A mask out of view leaves its bit at 0 but still counts in StencilFor, so
            // inside-only sprites in its range stay hidden.
            if (!p.visible) continue;
            batch.Begin(SpriteSortMode.Deferred, noColour, SamplerState.LinearClamp, state, RasterizerState.CullNone, alphaTest);
            // Without a texture the whole rectangle becomes the mask.
            var tex = m.sprite != null ? pictures.Get(m.sprite, p.pixelSize.X, p.pixelSize.Y) : null;
            if (tex != null)
                batch.Draw(tex, new XVector2(p.position.X, p.position.Y), null, Microsoft.Xna.Framework.Color.White, p.rotation,
                    new XVector2(p.origin01.X * tex.Width, p.origin01.Y * tex.Height),
                    new XVector2(p.pixelSize.X / tex.Width, p.pixelSize.Y / tex.Height), p.effects, 0f);
            else
                batch.Draw(shapes.Pixel, new XVector2(p.position.X, p.position.Y), null, Microsoft.Xna.Framework.Color.White, p.rotation,
                    new XVector2(0.5f, 0.5f), new XVector2(p.pixelSize.X, p.pixelSize.Y), SpriteEffects.None, 0f);
            batch.End();
        }
    }

    /// <summary>The stencil test for a sprite; null when it cannot show at all (inside no applicable mask).</summary>
    DepthStencilState? StencilFor(MaskInteraction interaction, int sortingOrder)
    {
        if (interaction == MaskInteraction.None) return DepthStencilState.None;
        int bits = 0;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            // Both bounds are inclusive, and a missing bound leaves that side open. Masks 0 and 2
            // in range give bits 1 | 4 = 5.
            if (m.backSortingOrder is int back && sortingOrder < back) continue;
            if (m.frontSortingOrder is int front && sortingOrder > front) continue;
            bits |= 1 << i;
        }
        bool inside = interaction == MaskInteraction.VisibleInsideMask;
        // With no mask in range, an inside sprite is skipped by the caller and an outside sprite
        // is drawn untested.
        if (bits == 0) return inside ? null : DepthStencilState.None;
        if (!testStates.TryGetValue((bits, inside), out var state))
        {
            state = new DepthStencilState
            {
                DepthBufferEnable = false,
                StencilEnable = true,
                // (ref & mask) against (stencil & mask) with ref 0: NotEqual = some bit set, Equal = none set.
                StencilFunction = inside ? CompareFunction.NotEqual : CompareFunction.Equal,
                ReferenceStencil = 0,
                StencilMask = bits,
                StencilWriteMask = 0,
                StencilPass = StencilOperation.Keep,
            };
            testStates[(bits, inside)] = state;
        }
        return state;
    }
}
