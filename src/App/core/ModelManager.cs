using System.Collections;
using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Loads a 3D model template across frames behind the loading screen and places a copy of it in the scene.</summary>
public static class ModelManager
{
    public const string RoleModelPath = "Model/Role/";

    /// <summary>
    /// Opens the loading screen (gestures off), loads "Model/Role/" + <paramref name="model_name"/>, shows the
    /// percentage rising while the load goes on (100 once it is done, without holding a quick load back), places the copy under a new "role" below
    /// <paramref name="parent"/>, calls back with "role" and closes the loading screen. A template that
    /// cannot be loaded closes the screen, reports it with a toast and calls <paramref name="failed"/> instead.
    /// </summary>
    public static void AsyncCreateModel(string model_name, Transform? parent, VoidCall<SceneObject>? call, VoidCall? failed = null)
    {
        var loading = UI.EnterUI<UI_Loading>();
        loading.StartFrameTask(Load(loading, model_name, parent, call, failed));
    }

    private static IEnumerator Load(UI_Loading loading, string model_name, Transform? parent, VoidCall<SceneObject>? call, VoidCall? failed)
    {
        SceneObject? template = null;
        int pending = 1;
        ResManager.LoadAsync<SceneObject>(RoleModelPath + model_name, null, t =>
        {
            template = t;
            pending--;
        });
        // The bar rises over about 0.8 s while the load goes on and stops short of the end until it is done;
        // a load that is done sooner is not held back for the bar.
        float progress = 0;
        while (pending > 0)
        {
            progress += 1.25f * Time.DeltaTime;
            loading.SetStep(Math.Min(0.99f, progress));
            yield return null;
        }
        loading.SetStep(1f);
        yield return null;
        if (template == null)
        {
            Debug.LogError("模型加载失败:" + model_name);
            UI.ExitUI(loading);
            Tools.MessageHint("模型加载失败");
            failed?.Invoke();
            yield break;
        }
        var role = new SceneObject("role");
        role.Transform.SetParent(parent, false);
        var copy = EngineObject.Instantiate(template, role.Transform);
        foreach (var t in new[] { copy.Transform, role.Transform })
        {
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.LocalRotation = Quaternion.Identity;
        }
        LogMgr.Log("模型已加载:" + model_name);
        try
        {
            call?.Invoke(role);
        }
        finally
        {
            UI.ExitUI(loading);
        }
    }
}
