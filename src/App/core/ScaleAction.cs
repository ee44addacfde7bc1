using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the local scale.</summary>
public sealed class ScaleAction(Transform owner, Vector3 target, float time, VoidCall<SceneObject>? finish)
    : VectorAction(owner, owner.LocalScale, target, time, finish)
{
    public Vector3 mInitScale => Init;

    public Vector3 mTargetScale => Target;

    protected override void Apply(Vector3 value) => mOwner.LocalScale = value;
}
