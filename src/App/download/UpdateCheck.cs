using System.Collections;
using System.Globalization;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// The update check after start: asks the account server's update folder for its version; when it
/// is newer than the installed one, fetches its list, works out which files changed, and offers the
/// update on <see cref="UI_Update"/>. Nothing is asked when the server has no update folder.
/// </summary>
public static class UpdateCheck
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>What the last check found, for the update screen; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public bool running;
        public int netVersion;
        public byte[]? netList;
        public List<VersionFile> files = new();
        public List<string> removed = new();
    }

    internal static State S => AppState.Of<State>();

    /// <summary>The start-up step: starts the check on the root component.</summary>
    public static void StartAtStart()
    {
        if (Main.main is { } host && host.IsActiveAndEnabled && !S.running) host.StartFrameTask(Run(true));
    }

    /// <summary>Checks now; <paramref name="quiet"/> says nothing when there is no update or no server.</summary>
    public static IEnumerator Run(bool quiet)
    {
        var s = S;
        s.running = true;
        try
        {
            if (HttpDef.IsEmbedded && Settings.GetString(HttpDef.WebPathKey).Trim().Length == 0)
            {
                // The app's own server offers updates only from its update folder; without one there is nothing to ask.
                if (!Directory.Exists(EmbeddedServer.UpdatesDir))
                {
                    if (!quiet) Tools.MessageTips("没有可用的内容更新");
                    yield break;
                }
                EmbeddedServer.StartIfNeeded();
            }
            // The app's own server starts in the background: give it a few seconds to listen.
            float until = Time.RealtimeSinceStartup + 10;
            while (HttpDef.WEB_PATH.Length == 0 && Time.RealtimeSinceStartup < until) yield return null;
            var baseUrl = VersionManager.VersionURL;
            if (!HttpDef.IsAllowed(baseUrl, out var why))
            {
                if (!quiet) Tools.MessageHint("无法检查更新：" + why);
                yield break;
            }
            var version = Fetch(baseUrl + VersionManager.VersionFilePath, 64);
            while (!version.IsCompleted) yield return null;
            if (!version.IsCompletedSuccessfully || version.Result == null)
            {
                LogMgr.Log("没有可用的内容更新（" + Reason(version) + "）");
                if (!quiet) Tools.MessageTips("没有可用的内容更新");
                yield break;
            }
            if (!int.TryParse(System.Text.Encoding.UTF8.GetString(version.Result).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v <= 0)
            {
                LogMgr.LogWarning("更新服务器的版本号无效");
                yield break;
            }
            if (!VersionManager.CheckVersionUpdate(v))
            {
                if (!quiet) Tools.MessageTips("内容已是最新");
                yield break;
            }
            var list = Fetch(baseUrl + VersionManager.VersionListPath, 64 << 20);
            while (!list.IsCompleted) yield return null;
            if (!list.IsCompletedSuccessfully || list.Result == null)
            {
                LogMgr.LogError("更新列表无法下载：" + Reason(list));
                if (!quiet) Tools.MessageHint("更新列表无法下载，请稍后重试");
                yield break;
            }
            string? error = Plan(v, list.Result);
            if (error != null)
            {
                LogMgr.LogError("更新列表无效：" + error);
                Tools.MessageHint("更新列表无效，已放弃本次更新");
                yield break;
            }
            UI_Update.Offer();
        }
        finally
        {
            s.running = false;
        }
    }

    /// <summary>Works out the files to fetch from the server's list; an error text when the list cannot be used.</summary>
    internal static string? Plan(int netVersion, byte[] netList)
    {
        var s = S;
        List<VersionFile> net;
        try
        {
            net = VersionManager.ReadList(netList, VersionManager.VersionListPath);
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        var localPath = Path.Combine(VersionManager.ContentDir, VersionManager.VersionListPath);
        var local = new List<VersionFile>();
        if (File.Exists(localPath))
        {
            try { local = VersionManager.ReadList(UserFile.ReadAllBytes(localPath, VersionManager.MaxListBytes), VersionManager.VersionListPath); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException) { LogMgr.LogWarning("本机版本列表已损坏，按空列表比较: " + e.Message); }
        }
        var dic = new Dictionary<string, VersionFile>(StringComparer.Ordinal);
        VersionManager.LoadDiffVersionList(local, dic, 0);
        VersionManager.LoadDiffVersionList(net, dic, 1);
        s.netVersion = netVersion;
        s.netList = netList;
        s.files = dic.Values.Where(f => f.InNetList).ToList();
        s.removed = dic.Values.Where(f => !f.InNetList).Select(f => f.FilePath).ToList();
        return null;
    }

    private static async Task<byte[]?> Fetch(string url, int maxBytes)
    {
        using var resp = await s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) return null;
        if (resp.Content.Headers.ContentLength > maxBytes) throw new InvalidDataException("回答过大");
        var bytes = await resp.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        return bytes.Length > maxBytes ? throw new InvalidDataException("回答过大") : bytes;
    }

    private static string Reason(Task<byte[]?> t) =>
        t.IsCompletedSuccessfully ? "服务器没有更新目录" : t.Exception?.GetBaseException().Message ?? "已取消";
}
