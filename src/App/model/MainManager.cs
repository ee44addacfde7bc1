using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>The model scene controller: which model is loaded and where it lives in the scene.</summary>
public static partial class MainManager
{
    /// <summary>What the controller holds; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State : IDisposable
    {
        public GameObject? mObjRole;
        public GameObject? mObjRoleParent;
        public GameObject? mItemNameInfo;
        public Texture? rt;
        public ModelType mModelType = ModelType.None;
        public bool mIsShowName = true;
        public Role? mModeRole;
        public readonly List<NodeInfo> mNodeList = new();
        public readonly Dictionary<int, NodeInfo> mNodeDic = new();
        public readonly Dictionary<string, bool> mDicShow = new();
        public readonly Dictionary<string, GameObject> dic_anim = new();
        public readonly Dictionary<string, List<GameObject>> dic_other = new();
        public bool IsShowXueWeiModel = true;
        public float ModelScale = 1f;
        public readonly List<GameObject> mEffList = new();
        public readonly List<GameObject> mEffRedList = new();
        public Camera? camera;
        public NodeInfo? node;

        /// <summary>The view's render texture goes with the run that made it.</summary>
        public void Dispose()
        {
            (rt as IDisposable)?.Dispose();
            rt = null;
        }
    }

    private static State S => AppState.Of<State>();

    /// <summary>The model pivot "role_mode".</summary>
    public static GameObject? mObjRole { get => S.mObjRole; set => S.mObjRole = value; }

    /// <summary>"change_mode", the parent under which loaded models are placed.</summary>
    public static GameObject? mObjRoleParent { get => S.mObjRoleParent; set => S.mObjRoleParent = value; }

    /// <summary>The template of the floating name label of model parts.</summary>
    public static GameObject? mItemNameInfo { get => S.mItemNameInfo; set => S.mItemNameInfo = value; }

    /// <summary>The render texture of the 3D view.</summary>
    public static Texture? rt { get => S.rt; set => S.rt = value; }

    public static ModelType mModelType { get => S.mModelType; set => S.mModelType = value; }
}
