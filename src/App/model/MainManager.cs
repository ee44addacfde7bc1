using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>
/// The model scene controller. Its state lives here; the work is split by concern:
/// MainManager.Load (which model is loaded, one request at a time), MainManager.Shown (the shown
/// set), MainManager.Effects (other parts, animated effects, markers), MainManager.Visibility
/// (what can be seen, labels, picking) and MainManager.Locate (turning the view onto a part).
/// </summary>
public static partial class MainManager
{
    /// <summary>What the controller holds; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State : IDisposable
    {
        public SceneObject? mObjRole;
        public SceneObject? mObjRoleParent;
        public SceneObject? mItemNameInfo;
        public Texture? rt;
        public ModelType mModelType = ModelType.None;
        public bool mIsShowName = true;
        public Role? mModeRole;
        public readonly List<NodeInfo> mNodeList = new();
        public readonly Dictionary<int, NodeInfo> mNodeDic = new();
        public readonly Dictionary<string, bool> mDicShow = new();
        public readonly Dictionary<string, SceneObject> dic_anim = new();
        public readonly Dictionary<string, List<SceneObject>> dic_other = new();
        public bool IsShowXueWeiModel = true;
        public float ModelScale = 1f;
        public readonly List<SceneObject> mEffList = new();
        public readonly List<SceneObject> mEffRedList = new();
        public Camera? camera;

        /// <summary>The number of the latest model request; a load that finishes under an older one is dropped.</summary>
        public int request;

        /// <summary>A model load started by ShowMode has not finished.</summary>
        public bool loading;

        /// <summary>The view's render texture goes with the run that made it.</summary>
        public void Dispose()
        {
            (rt as IDisposable)?.Dispose();
            rt = null;
        }
    }

    private static State S => AppState.Of<State>();

    /// <summary>The model pivot "role_mode": gestures turn and move it, locating moves it.</summary>
    public static SceneObject? mObjRole { get => S.mObjRole; set => S.mObjRole = value; }

    /// <summary>"change_mode", the parent under which loaded models are placed.</summary>
    public static SceneObject? mObjRoleParent { get => S.mObjRoleParent; set => S.mObjRoleParent = value; }

    /// <summary>The template of the floating name label of model parts.</summary>
    public static SceneObject? mItemNameInfo { get => S.mItemNameInfo; set => S.mItemNameInfo = value; }

    /// <summary>The render texture of the 3D view.</summary>
    public static Texture? rt { get => S.rt; set => S.rt = value; }

    /// <summary>The model that is loaded or being loaded.</summary>
    public static ModelType mModelType { get => S.mModelType; set => S.mModelType = value; }

    /// <summary>The loaded model's root component; null while no model is loaded.</summary>
    public static Role? mModeRole { get => S.mModeRole; set => S.mModeRole = value; }

    /// <summary>Name labels may show.</summary>
    public static bool mIsShowName { get => S.mIsShowName; set => S.mIsShowName = value; }

    /// <summary>Point parts may draw their own marker mesh (false while points are shown by markers only).</summary>
    public static bool IsShowXueWeiModel { get => S.IsShowXueWeiModel; set => S.IsShowXueWeiModel = value; }

    /// <summary>Scale factor of the model, read by the needle simulation.</summary>
    public static float ModelScale { get => S.ModelScale; set => S.ModelScale = value; }

    /// <summary>The main camera, cached.</summary>
    public static Camera? camera
    {
        get
        {
            var s = S;
            if (s.camera == null || s.camera.IsDestroyed) s.camera = Camera.Main;
            return s.camera;
        }
        set => S.camera = value;
    }

    /// <summary>
    /// A point of the loaded model (in its own frame) in the local units of a UI element, where it is drawn on
    /// the screen; null behind the camera or without a model.
    /// </summary>
    public static Vector2? ModelPointToLocal(Transform tf, Vector3 modelPoint)
    {
        var cam = camera;
        var role = mModeRole;
        if (cam == null || role == null) return null;
        var sp = cam.WorldToScreenPoint(role.Transform.TransformPoint(modelPoint));
        if (sp.Z <= 0) return null;
        var screen = RenderToScreen(sp);
        var local = tf.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        return float.IsFinite(local.X) && float.IsFinite(local.Y) ? new Vector2(local.X, local.Y) : null;
    }

    /// <summary>Render-texture pixels to screen pixels (the model view fills the screen).</summary>
    public static Vector2 RenderToScreen(Vector3 pos)
    {
        var cam = camera;
        float w = rt?.Width ?? cam?.TargetSize.X ?? Screen.Width;
        float h = rt?.Height ?? cam?.TargetSize.Y ?? Screen.Height;
        return new Vector2(pos.X * Screen.Width / w, pos.Y * Screen.Height / h);
    }

    /// <summary>Back to no model and an empty shown set (a new scene, or a test).</summary>
    public static void ResetSceneState()
    {
        // The old model belonged to the old scene: forget it, do not destroy it here.
        mModeRole = null;
        S.request++;
        S.loading = false;
        ClearModel();
        mIsShowName = true;
        IsShowXueWeiModel = true;
        S.camera = null;
        ModelScale = 1f;
        NodeManager.ui = null;
        mModelType = ModelType.None;
    }
}
