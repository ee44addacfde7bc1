using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the local position.</summary>
public sealed class MoveAction : Action
{
    public MoveAction(Transform owner, Vector3 target, float time, VoidCall<GameObject>? finish)
        : base(owner, time, finish)
    {
        mInitPos = owner.localPosition;
        mTargetPos = target;
    }

    public Vector3 mInitPos { get; }

    public Vector3 mTargetPos { get; }

    public override void UpdateHandle(float cur, float tutal)
    {
        mOwner.localPosition = mInitPos + (mTargetPos - mInitPos) * Progress(cur, tutal);
    }
}
