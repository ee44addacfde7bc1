using AcuAtlas.Engine;

namespace AcuAtlas.App;

public static partial class MouseManager
{
    /// <summary>
    /// Back to the initial view: pivot unrotated at the origin, field of view 2 for the ear and 11
    /// otherwise, the loaded model unrotated and centred; then visibility and labels follow.
    /// </summary>
    public static void Reset()
    {
        var pivot = MainManager.mObjRole;
        if (pivot.Exists())
        {
            pivot.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            pivot.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        var cam = MainManager.camera;
        if (cam != null) cam.FieldOfView = MainManager.mModelType == ModelType.ErXue ? 2f : GameConfig.CameraFieldView;
        var role = MainManager.mModeRole;
        if (role.Exists())
        {
            role.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
            role.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        MainManager.CheckNodeShow();
        MainManager.RefreshNodePos();
    }
}
