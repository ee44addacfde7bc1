using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of a camera's field of view (degrees).</summary>
public sealed class FieldOfViewAction : Action
{
    public FieldOfViewAction(Transform owner, float targetFov, float time, VoidCall<GameObject>? finish)
        : base(owner, time, finish)
    {
        mMainCamera = owner.GetComponent<IFieldOfView>()
            ?? throw new ArgumentException($"'{owner.name}' has no camera whose field of view could change", nameof(owner));
        mInitFOV = mMainCamera.fieldOfView;
        mTargetFOV = targetFov;
    }

    public IFieldOfView mMainCamera { get; }

    public float mInitFOV { get; }

    public float mTargetFOV { get; }

    public override void UpdateHandle(float cur, float tutal)
    {
        mMainCamera.fieldOfView = mInitFOV + (mTargetFOV - mInitFOV) * Progress(cur, tutal);
    }
}
