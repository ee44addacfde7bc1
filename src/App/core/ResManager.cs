using System.Collections;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>Loads assets of the asset store by path, at once or across frames.</summary>
public static class ResManager
{
    /// <summary>The asset of type T at the path, or null. The reference object is not used.</summary>
    public static T? Load<T>(string path, GameObject? reference = null) where T : class => Assets.Load<T>(path);

    /// <summary>A copy of the template at the path placed under the parent, or null when there is no such template.</summary>
    public static GameObject? LoadAndInstance(string path, Transform? parent)
    {
        var template = Assets.Load<GameObject>(path);
        return template == null ? null : EngineObject.Instantiate(template, parent);
    }

    /// <summary>Loads across frames as a frame task on the root component, then calls back once (null when missing).</summary>
    public static void LoadAsyn<T>(string path, GameObject? reference, VoidCall<T?> call) where T : class
    {
        var host = Main.main;
        if (host == null || !host.isActiveAndEnabled)
        {
            call(Assets.Load<T>(path));
            return;
        }
        host.StartCoroutine(Routine(path, call));
    }

    private static IEnumerator Routine<T>(string path, VoidCall<T?> call) where T : class
    {
        var req = Assets.LoadAsync<T>(path);
        yield return req.Run();
        call(req.asset);
    }
}
