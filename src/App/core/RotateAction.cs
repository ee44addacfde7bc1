using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the local rotation: normalised linear interpolation towards a rotation given in Euler degrees.</summary>
public sealed class RotateAction : Action
{
    public RotateAction(Transform owner, Vector3 targetEuler, float time, VoidCall<GameObject>? finish)
        : base(owner, time, finish)
    {
        mInitRotate = owner.localRotation;
        mTargetRotate = Mathf.Euler(targetEuler);
    }

    public Quaternion mInitRotate { get; }

    public Quaternion mTargetRotate { get; }

    public override void UpdateHandle(float cur, float tutal)
    {
        // Quaternion.Lerp takes the short way round and normalises the result.
        mOwner.localRotation = Quaternion.Lerp(mInitRotate, mTargetRotate, Progress(cur, tutal));
    }
}
