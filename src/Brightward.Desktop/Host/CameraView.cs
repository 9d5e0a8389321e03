using System.Numerics;

namespace Brightward.Desktop.Host;

/// <summary>World (y up, units) to frame pixels (y down) for one camera at one window scale.</summary>
public readonly record struct CameraView(Vector2 cameraPosition, float pixelsPerUnit, Vector2 frameSize)
{
    public static CameraView Of(Engine.Camera? camera, Letterbox box)
    {
        var frame = new Vector2(box.width, box.height);
        if (camera == null) return new CameraView(Vector2.Zero, Letterbox.LogicalHeight / 10f * box.scale, frame);
        var p = camera.sceneObject.position;
        return new CameraView(new Vector2(p.X, p.Y), camera.pixelsPerUnit * box.scale, frame);
    }

    public Vector2 ToPixels(Vector2 world) =>
        new(frameSize.X / 2f + (world.X - cameraPosition.X) * pixelsPerUnit,
            frameSize.Y / 2f - (world.Y - cameraPosition.Y) * pixelsPerUnit);

    /// <summary>A world direction as a pixel direction (y flipped).</summary>
    public Vector2 DirectionToPixels(Vector2 world) => new(world.X * pixelsPerUnit, -world.Y * pixelsPerUnit);
}
