using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>Lets the field-of-view tween drive the camera on the same object.</summary>
public sealed class CameraFieldOfView : Component, IFieldOfView
{
    public float fieldOfView
    {
        get => SceneObject.GetComponent<Camera>()?.FieldOfView ?? 0f;
        set
        {
            var cam = SceneObject.GetComponent<Camera>();
            if (cam != null) cam.FieldOfView = value;
        }
    }
}
