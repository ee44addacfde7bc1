using System.Numerics;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// A perspective camera in the app's reading of the model space: looking from <see cref="Position"/> at
/// <see cref="Target"/>, screen right is up × forward (so a camera on −z looking along +z has +x on the right,
/// as in the app's view). <see cref="FovDegrees"/> is the vertical field of view.
/// </summary>
public readonly record struct Camera(Vector3 Position, Vector3 Target, float FovDegrees)
{
    public Vector3 Up { get; init; } = Vector3.UnitY;

    /// <summary>A camera <paramref name="distance"/> away from <paramref name="target"/>, turned <paramref name="yawDegrees"/>
    /// about the vertical from the front (−z side) towards the model's left (+x), raised by <paramref name="pitchDegrees"/>.</summary>
    public static Camera Orbit(Vector3 target, float distance, float yawDegrees, float pitchDegrees, float fovDegrees)
    {
        float yaw = yawDegrees * MathF.PI / 180, pitch = pitchDegrees * MathF.PI / 180;
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch));
        return new Camera(target + dir * distance, target, fovDegrees);
    }

    /// <summary>The distance at which a box of the given height (and width, for the aspect) fills the view with a margin.</summary>
    public static float FitDistance(float height, float width, float fovDegrees, float aspect, float margin = 1.1f)
    {
        float t = MathF.Tan(fovDegrees * MathF.PI / 360);
        return MathF.Max(height * margin / 2 / t, width * margin / 2 / (t * aspect));
    }
}
