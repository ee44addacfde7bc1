using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// A tween of one value: from its value at the start to a target, interpolated by the share of
/// the duration done and written to the owner each step. The kinds differ only in the value they
/// read and write and in how they interpolate it.
/// </summary>
public abstract class ValueAction<T> : Action where T : struct
{
    protected ValueAction(Transform owner, T init, T target, float time, VoidCall<SceneObject>? finish)
        : base(owner, time, finish)
    {
        Init = init;
        Target = target;
    }

    /// <summary>The value at the start.</summary>
    protected T Init { get; }

    /// <summary>The value at the end.</summary>
    protected T Target { get; }

    /// <summary>The value <paramref name="t"/> (0 … 1) of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    protected abstract T Interpolate(T a, T b, float t);

    /// <summary>Writes the value to the owner.</summary>
    protected abstract void Apply(T value);

    public sealed override void UpdateHandle(float cur, float tutal) => Apply(Interpolate(Init, Target, Progress(cur, tutal)));
}
