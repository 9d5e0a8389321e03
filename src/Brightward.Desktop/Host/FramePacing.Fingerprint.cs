using System.Numerics;
using Brightward.Engine;

namespace Brightward.Desktop.Host;

/// <summary>
/// A hash of everything in the scene that decides the drawn picture: each active object's placement and its
/// drawn components (sprites, masks, particles, labels, the camera, the user interface's rectangles, images,
/// texts, inputs, switches and buttons), in scene order. Two equal fingerprints draw the same picture. Motion
/// under an <see cref="AmbientMotion"/> goes into a hash of its own, so that decoration can be paced apart.
/// The walk reuses its stack and allocates nothing.
/// </summary>
public sealed class SceneFingerprint
{
    readonly Stack<(SceneObject o, bool ambient)> stack = new();
    // [world or interface, main or ambient]
    readonly HashCode[] hashes = new HashCode[4];
    readonly List<Image> fullScreenImages = new();

    /// <summary>A text input had the focus at the last computation (its caret blinks without any change here).</summary>
    public bool textInputFocused { get; private set; }

    /// <summary>
    /// Plain images of the last computation that fill their whole canvas, fully opaque in colour: when one of
    /// them shows an opaque picture (or none), the interface hides the play field completely.
    /// </summary>
    public IReadOnlyList<Image> FullScreenImages => fullScreenImages;

    /// <summary>The fingerprint; with <paramref name="fieldHidden"/> the play field's own changes are left out.</summary>
    public (int main, int ambient) Compute(Engine.Scene scene, Func<IReadOnlyList<Image>, bool>? fieldHidden = null)
    {
        textInputFocused = false;
        fullScreenImages.Clear();
        for (int i = 0; i < hashes.Length; i++) hashes[i] = new HashCode();
        stack.Clear();
        var roots = scene.RootObjects;
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push((roots[i], false));
        while (stack.Count > 0)
        {
            var (o, underAmbient) = stack.Pop();
            if (!o.activeInHierarchy) continue;
            bool isAmbient = underAmbient || o.GetComponent<AmbientMotion>() != null;
            int a = isAmbient ? 1 : 0;
            bool world = false, ui = false;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.enabled || c.IsDestroyed) continue;
                if (IsInterface(c)) ui |= Add(ref hashes[2 + a], c);
                else world |= Add(ref hashes[a], c);
            }
            if (world) AddPlacement(ref hashes[a], o);
            if (ui) AddPlacement(ref hashes[2 + a], o);
            var children = o.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push((children[i], isAmbient));
        }
        bool hidden = fieldHidden != null && fullScreenImages.Count > 0 && fieldHidden(fullScreenImages);
        var main = hashes[2];
        var ambient = hashes[3];
        if (!hidden)
        {
            main.Add(hashes[0].ToHashCode());
            ambient.Add(hashes[1].ToHashCode());
        }
        return (main.ToHashCode(), ambient.ToHashCode());
    }

    static void AddPlacement(ref HashCode h, SceneObject o)
    {
        // The placement as drawn: local values and, for children, the world point they land on.
        h.Add(o.localPosition);
        h.Add(o.localRotation);
        h.Add(o.localScale);
        h.Add(o.parent != null ? o.position : Vector3.Zero);
    }

    static bool IsInterface(Component c) => c is Canvas or UIRect or Image or Text or Selectable;

    bool Add(ref HashCode h, Component c)
    {
        switch (c)
        {
            case SpriteRenderer s:
                h.Add(1); h.Add(s.sprite); h.Add(s.color); h.Add(s.size); h.Add(s.sortingLayer); h.Add(s.sortingOrder);
                h.Add(s.flipX); h.Add(s.flipY); h.Add(s.maskInteraction); h.Add(s.pivot);
                return true;
            case SpriteMask m:
                h.Add(2); h.Add(m.sprite); h.Add(m.size); h.Add(m.frontSortingOrder); h.Add(m.backSortingOrder);
                return true;
            case ParticleEffect p:
                h.Add(3); h.Add(p.particleCount);
                var ps = p.Particles;
                for (int i = 0; i < ps.Count; i++) { var q = ps[i]; h.Add(q.position); h.Add(q.size); h.Add(q.color); h.Add(q.rotation); }
                return true;
            case TextLabel t:
                h.Add(4); h.Add(t.text); h.Add(t.fontSize); h.Add(t.color); h.Add(t.alignment); h.Add(t.sortingOrder); h.Add(t.bold);
                return true;
            case Camera cam:
                h.Add(5); h.Add(cam.orthographicSize); h.Add(cam.backgroundColor);
                return true;
            case Canvas cv:
                h.Add(6); h.Add(cv.sortingOrder); h.Add(cv.referenceResolution);
                return true;
            case UIRect r:
                h.Add(7); h.Add(r.anchorMin); h.Add(r.anchorMax); h.Add(r.pivot); h.Add(r.anchoredPosition); h.Add(r.sizeDelta);
                return true;
            case Image img:
                h.Add(8); h.Add(img.sprite); h.Add(img.color); h.Add(img.fillAmount); h.Add(img.fillMethod); h.Add(img.fillClockwise);
                h.Add(img.preserveAspect); h.Add(img.cornerRadius);
                if (FillsItsCanvas(img)) fullScreenImages.Add(img);
                return true;
            case Text tx:
                h.Add(9); h.Add(tx.text); h.Add(tx.fontSize); h.Add(tx.color); h.Add(tx.alignment); h.Add(tx.bold); h.Add(tx.wrap);
                return true;
            case TextInput ti:
                if (ti.isFocused) textInputFocused = true;
                h.Add(10); h.Add(ti.text); h.Add(ti.placeholder); h.Add(ti.isFocused); h.Add(ti.masked); h.Add(ti.interactable); h.Add(ti.textColor);
                return true;
            case Switch sw:
                h.Add(11); h.Add(sw.isOn); h.Add(sw.interactable); h.Add(sw.isPressed);
                return true;
            case Button b:
                h.Add(12); h.Add(b.interactable); h.Add(b.isPressed);
                return true;
            default:
                return false;
        }
    }

    /// <summary>An image stretched over its whole canvas, unscaled and unrotated, in a fully opaque colour, unclipped.</summary>
    static bool FillsItsCanvas(Image img)
    {
        if (img.color.a < 0.999f || img.fillAmount < 1f || img.cornerRadius > 0 || img.preserveAspect) return false;
        var r = img.GetComponent<UIRect>();
        if (r == null || r.canvas == null) return false;
        var rect = r.screenRect;
        var o = img.sceneObject;
        // Every object from the image up to its canvas unscaled and unturned, so the rectangle is what is drawn.
        for (var p = o; p != null && p != r.canvas.sceneObject.parent; p = p.parent)
            if (p.localScale.X < 0.999f || p.localScale.Y < 0.999f || p.localRotation != Quaternion.Identity) return false;
        var screen = GameLoop.Current!.Screen;
        return rect.xMin <= 0.5f && rect.yMin <= 0.5f
               && rect.xMax >= screen.width - 0.5f && rect.yMax >= screen.height - 0.5f;
    }
}
