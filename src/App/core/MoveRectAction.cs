using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Tween of the anchored position of a UI element (x and y; z is not used).</summary>
public sealed class MoveRectAction : Action
{
    public MoveRectAction(RectTransform tf, Vector3 target, float time, VoidCall<GameObject>? finish)
        : base(tf, time, finish)
    {
        mTf = tf;
        var start = tf.anchoredPosition;
        mInitPos = new Vector3(start.X, start.Y, 0f);
        mTargetPos = target;
    }

    public RectTransform mTf { get; }

    public Vector3 mInitPos { get; }

    public Vector3 mTargetPos { get; }

    public override void UpdateHandle(float cur, float tutal)
    {
        var p = mInitPos + (mTargetPos - mInitPos) * Progress(cur, tutal);
        mTf.anchoredPosition = new Vector2(p.X, p.Y);
    }
}
