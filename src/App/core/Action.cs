using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// A tween: changes one property of one object from its value at the start to a target over a
/// fixed time. At most one tween of a kind runs on one object; starting another replaces it.
/// </summary>
public abstract class Action
{
    protected Action(Transform owner, float time, VoidCall<SceneObject>? finish)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!(time > 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "a tween needs a duration greater than 0 seconds");
        mOwner = owner;
        mTotalTime = time;
        finish_call = finish;
    }

    /// <summary>The object being changed.</summary>
    public Transform mOwner { get; }

    /// <summary>Seconds since the start.</summary>
    public float mTime { get; internal set; }

    /// <summary>Duration in seconds.</summary>
    public float mTotalTime { get; }

    /// <summary>Called after every step, the last one included.</summary>
    public VoidCall? update_call { get; set; }

    /// <summary>Called once after the last step, with the owner's object.</summary>
    public VoidCall<SceneObject>? finish_call { get; set; }

    /// <summary>True from being added until it completes, is dropped or is replaced.</summary>
    internal bool mRunning { get; set; }

    /// <summary>Applies the state at <paramref name="cur"/> seconds of <paramref name="tutal"/>.</summary>
    public virtual void UpdateHandle(float cur, float tutal)
    {
    }

    /// <summary>Moves the local position of <paramref name="obj"/> to <paramref name="pos"/>.</summary>
    public static MoveAction MoveTo(SceneObject obj, Vector3 pos, float time, VoidCall<SceneObject>? call = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return GameAction.AddAction(new MoveAction(obj.Transform, pos, time, call));
    }

    /// <summary>Moves the anchored position of <paramref name="tf"/> to (x, y) of <paramref name="pos"/>.</summary>
    public static MoveRectAction MoveRectTo(RectTransform tf, Vector3 pos, float time, VoidCall<SceneObject>? call = null)
        => GameAction.AddAction(new MoveRectAction(tf, pos, time, call));

    /// <summary>Scales <paramref name="obj"/> locally to <paramref name="scale"/>.</summary>
    public static ScaleAction ScaleTo(SceneObject obj, Vector3 scale, float time, VoidCall<SceneObject>? call = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return GameAction.AddAction(new ScaleAction(obj.Transform, scale, time, call));
    }

    /// <summary>Turns the local rotation of <paramref name="obj"/> to the Euler angles <paramref name="euler"/> (degrees).</summary>
    public static RotateAction RotateTo(SceneObject obj, Vector3 euler, float time, VoidCall<SceneObject>? call = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return GameAction.AddAction(new RotateAction(obj.Transform, euler, time, call));
    }

    /// <summary>Changes the field of view of the camera on <paramref name="obj"/>; returns the tween so that its step callback can be set.</summary>
    public static FieldOfViewAction CameraFOVTo(SceneObject obj, float fov, float time, VoidCall<SceneObject>? call = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return GameAction.AddAction(new FieldOfViewAction(obj.Transform, fov, time, call));
    }

    /// <summary>The share of the duration done at <paramref name="cur"/>, within 0 … 1.</summary>
    protected static float Progress(float cur, float tutal) => Mathf.Clamp01(cur / tutal);
}
