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

    /// <summary>Asset-store folder of the packaged lesson clips.</summary>
    public const string VideoPath = "Audio/Video/";

    /// <summary>
    /// Points a video player at a lesson video: the packaged clip when there is one, otherwise the
    /// signed delivery address. True when the player's source changed. A name that would leave the
    /// video folder is refused: the player is left without a source and reports the error.
    /// </summary>
    public static bool SetVideoPlayer(VideoPlayer player, string path)
    {
        if (!IsSafeVideoName(path))
        {
            Debug.LogWarning($"video: refused the video name \"{Shorten(path)}\" (it would leave the video folder)");
            player.source = VideoSource.Url;
            player.url = "";
            return true;
        }
        var clip = Load<VideoClip>(VideoPath + path, player.gameObject);
        if (clip != null)
        {
            if (player.source == VideoSource.VideoClip && player.clip == clip) return false;
            player.source = VideoSource.VideoClip;
            player.clip = clip;
            return true;
        }
        var url = HttpDef.GetCDNPath("/Video/" + path + ".mp4", true, "");
        if (player.source == VideoSource.Url && player.url == url) return false;
        player.source = VideoSource.Url;
        player.url = url;
        return true;
    }

    /// <summary>A relative name of letters, digits and separators that stays inside its folder.</summary>
    internal static bool IsSafeVideoName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        if (name[0] == '/' || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var c in name)
            if (char.IsControl(c) || c == '?' || c == '#' || c == '%') return false;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    private static string Shorten(string? s) => s == null ? "" : s.Length > 80 ? s[..80] + "…" : s;
}
