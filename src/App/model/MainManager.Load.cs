using System.Collections;
using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

public static partial class MainManager
{
    public const string ModelManRole = "model_man";
    public const string ModelErXueRole = "model_erxue";
    public const string RoleModelPath = "Model/Role/";

    /// <summary>
    /// Opens screen T over the model and gives it back. The screen stack sets this; until then a
    /// plain object with the screen component stands in.
    /// </summary>
    public static Func<Type, MonoBehaviour?> EnterScreen = DefaultEnterScreen;

    /// <summary>Called when a model template cannot be loaded (the screens show a toast).</summary>
    public static event VoidCall<string>? ModelLoadFailed;

    /// <summary>Seconds the loading screen shows at least (progress rises 1.25 per second).</summary>
    public const float LoadingProgressRate = 1.25f;

    /// <summary>Loading progress of the running model load, 0..1, or -1 when none runs.</summary>
    public static float LoadingProgress { get; private set; } = -1f;

    private static MonoBehaviour? DefaultEnterScreen(Type t)
    {
        var go = new GameObject(t.Name, typeof(RectTransform));
        return (MonoBehaviour)go.AddComponent(t);
    }

    /// <summary>Makes <paramref name="model"/> the loaded model and opens screen T over it.</summary>
    public static void ShowMode<T>(ModelType model, VoidCall<T>? call) where T : MonoBehaviour
    {
        var parent = mObjRoleParent;
        if (!parent.Exists())
        {
            Debug.LogError("the model parent \"change_mode\" is missing; no model can be shown");
            return;
        }
        string name;
        if (model == ModelType.ErXue)
        {
            parent.transform.localPosition = Vector3.Zero;
            parent.transform.localEulerAngles = new Vector3(0, 20, 0);
            name = ModelErXueRole;
        }
        else
        {
            parent.transform.localPosition = new Vector3(0, -0.96f, 0);
            parent.transform.localEulerAngles = new Vector3(0, 90, 0);
            name = ModelManRole;
        }
        if (model != mModelType)
        {
            ClearModel();
            mModelType = model;
        }
        if (!mModeRole.Exists())
        {
            var host = Main.main != null && Main.main.isActiveAndEnabled ? (MonoBehaviour)Main.main : parent.GetComponent<MonoBehaviour>() ?? parent.AddComponent<LoadRunner>();
            host.StartCoroutine(LoadRoutine(name, parent.transform, role =>
            {
                IsShowXueWeiModel = true;
                var screen = (T?)EnterScreen(typeof(T));
                NodeManager.InitData(role);
                mModeRole = role.AddComponent<Role>();
                SetModel(0);
                if (screen != null) call?.Invoke(screen);
            }));
            return;
        }
        IsShowXueWeiModel = true;
        var open = (T?)EnterScreen(typeof(T));
        Reset();
        if (open != null) call?.Invoke(open);
    }

    /// <summary>
    /// Loads the template across frames, keeps progress rising for at least 0.8 s, then places a
    /// copy under a new "role" object. A template that cannot be loaded is reported, not waited for.
    /// </summary>
    private static IEnumerator LoadRoutine(string model_name, Transform parent, Action<GameObject> placed)
    {
        GameObject? template = null;
        bool pending = true;
        ResManager.LoadAsyn<GameObject>(RoleModelPath + model_name, null, t => { template = t; pending = false; });
        float progress = 0f;
        LoadingProgress = 0f;
        while (pending || progress < 1f)
        {
            progress += LoadingProgressRate * Time.deltaTime;
            LoadingProgress = Math.Min(1f, progress);
            yield return null;
        }
        LoadingProgress = -1f;
        if (template == null)
        {
            Debug.LogError("model could not be loaded: " + RoleModelPath + model_name);
            mModelType = ModelType.None;
            ModelLoadFailed?.Invoke(model_name);
            yield break;
        }
        var role = new GameObject("role");
        role.transform.SetParent(parent, false);
        var copy = EngineObject.Instantiate(template, role.transform);
        foreach (var t in new[] { copy.transform, role.transform })
        {
            t.localPosition = Vector3.Zero;
            t.localScale = Vector3.One;
            t.localRotation = Quaternion.Identity;
        }
        placed(role);
    }

    /// <summary>Runs the load when the root component is not there (tools and tests without start-up).</summary>
    private sealed class LoadRunner : MonoBehaviour;

    /// <summary>Back to no model and an empty shown set (a new run, or a test).</summary>
    public static void ResetSceneState()
    {
        // The old model belonged to the old scene: forget it, do not destroy it here.
        mModeRole = null;
        ClearModel();
        mIsShowName = true;
        IsShowXueWeiModel = true;
        _camera = null;
        _node = null;
        ModelScale = 1f;
        LoadingProgress = -1f;
        EnterScreen = DefaultEnterScreen;
        ModelLoadFailed = null;
        NodeManager.ui = null;
        mModelType = ModelType.None;
    }
}
