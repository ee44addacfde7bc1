using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the local scale.</summary>
public sealed class ScaleAction : Action
{
    public ScaleAction(Transform owner, Vector3 target, float time, VoidCall<GameObject>? finish)
        : base(owner, time, finish)
    {
        mInitScale = owner.localScale;
        mTargetScale = target;
    }

    public Vector3 mInitScale { get; }

    public Vector3 mTargetScale { get; }

    public override void UpdateHandle(float cur, float tutal)
    {
        mOwner.localScale = mInitScale + (mTargetScale - mInitScale) * Progress(cur, tutal);
    }
}
