using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the local position.</summary>
public sealed class MoveAction(Transform owner, Vector3 target, float time, VoidCall<SceneObject>? finish)
    : VectorAction(owner, owner.LocalPosition, target, time, finish)
{
    public Vector3 mInitPos => Init;

    public Vector3 mTargetPos => Target;

    protected override void Apply(Vector3 value) => mOwner.LocalPosition = value;
}
