using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Keeps a model part (a ruler tick mark) at the world orientation it had when captured.</summary>
public sealed class LockLook : MonoBehaviour
{
    public Quaternion quaternion;

    public Transform? tf;

    /// <summary>Captures the current world rotation.</summary>
    public void InitData()
    {
        tf = transform;
        quaternion = tf.rotation;
    }

    protected override void LateUpdate()
    {
        if (tf != null) tf.rotation = quaternion;
    }
}
