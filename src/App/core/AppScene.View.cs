using AcuAtlas.Engine.Gltf;
using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

public static partial class AppScene
{
    /// <summary>
    /// The main camera: a narrow perspective view of the model. The model parent turns the body by
    /// 90° about y, so its front faces −x: the camera stands on the −x side and looks along +x,
    /// <see cref="GameConfig.CameraDistance"/> from the pivot.
    /// </summary>
    static partial void SetUpCamera(SceneObject camera)
    {
        if (Host.Current != null) Engine3D.Install(Host.Current);
        // A new scene: the controller forgets the models and parts of any earlier one.
        MainManager.ResetSceneState();
        camera.Transform.Position = new Vector3(-GameConfig.CameraDistance, 0, 0);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = GameConfig.CameraFieldView;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 100f;
        camera.AddComponent<CameraFieldOfView>();
        MainManager.camera = cam;
    }
}
