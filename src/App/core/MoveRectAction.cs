using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the anchored position of a UI element (x and y; z is not used).</summary>
public sealed class MoveRectAction(RectTransform tf, Vector3 target, float time, VoidCall<SceneObject>? finish)
    : VectorAction(tf, new Vector3(tf.AnchoredPosition, 0f), target, time, finish)
{
    public RectTransform mTf { get; } = tf;

    public Vector3 mInitPos => Init;

    public Vector3 mTargetPos => Target;

    protected override void Apply(Vector3 value) => mTf.AnchoredPosition = new Vector2(value.X, value.Y);
}
