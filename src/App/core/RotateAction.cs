using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the local rotation: normalised linear interpolation towards a rotation given in Euler degrees.</summary>
public sealed class RotateAction(Transform owner, Vector3 targetEuler, float time, VoidCall<SceneObject>? finish)
    : ValueAction<Quaternion>(owner, owner.LocalRotation, Mathf.Euler(targetEuler), time, finish)
{
    public Quaternion mInitRotate => Init;

    public Quaternion mTargetRotate => Target;

    // Quaternion.Lerp takes the short way round and normalises the result.
    protected override Quaternion Interpolate(Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, t);

    protected override void Apply(Quaternion value) => mOwner.LocalRotation = value;
}
