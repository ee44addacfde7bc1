using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of a camera's field of view (degrees).</summary>
public sealed class FieldOfViewAction : ValueAction<float>
{
    public FieldOfViewAction(Transform owner, float targetFov, float time, VoidCall<SceneObject>? finish)
        : base(owner, CameraOf(owner).fieldOfView, targetFov, time, finish)
    {
        mMainCamera = CameraOf(owner);
    }

    public IFieldOfView mMainCamera { get; }

    public float mInitFOV => Init;

    public float mTargetFOV => Target;

    protected override float Interpolate(float a, float b, float t) => a + (b - a) * t;

    protected override void Apply(float value) => mMainCamera.fieldOfView = value;

    private static IFieldOfView CameraOf(Transform owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.GetComponent<IFieldOfView>()
            ?? throw new ArgumentException($"'{owner.Name}' has no camera whose field of view could change", nameof(owner));
    }
}
