using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>A tween of a vector, moved in a straight line.</summary>
public abstract class VectorAction(Transform owner, Vector3 init, Vector3 target, float time, VoidCall<SceneObject>? finish)
    : ValueAction<Vector3>(owner, init, target, time, finish)
{
    protected sealed override Vector3 Interpolate(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}
