using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Keeps a model part (a ruler tick mark) at the world orientation it had when captured.</summary>
public sealed class LockLook : Behaviour
{
    public Quaternion quaternion;

    public Transform? tf;

    /// <summary>Captures the current world rotation.</summary>
    public void InitData()
    {
        tf = Transform;
        quaternion = tf.Rotation;
    }

    protected override void LateUpdate()
    {
        if (tf != null) tf.Rotation = quaternion;
    }
}
