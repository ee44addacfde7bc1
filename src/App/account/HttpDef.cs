using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// The addresses of the account server and the video delivery. Each is a setting; with none set
/// they point at the account server that the app runs itself on this machine.
/// </summary>
public static class HttpDef
{
    /// <summary>Settings key: the account server's base address, ending in "/".</summary>
    public const string ServerPathKey = "server_path";

    /// <summary>Settings key: the web address for pages and updates (default: the account server).</summary>
    public const string WebPathKey = "web_path";

    /// <summary>Settings key: the base address of the video delivery, without a trailing "/".</summary>
    public const string CdnPathKey = "cdn_path";

    /// <summary>Settings key: the signing key shared with the video delivery (never sent).</summary>
    public const string CdnKeyKey = "cdn_key";

    /// <summary>What this run knows of the app's own server; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public string? embeddedPath;
        public string? embeddedCdnKey;
    }

    private static State S => AppState.Of<State>();

    /// <summary>The base address of the server the app runs itself, once it listens (ends in "/").</summary>
    public static string? EmbeddedPath { get => S.embeddedPath ?? EmbeddedServer.BaseAddress; internal set => S.embeddedPath = value; }

    /// <summary>The signing key of the app's own video delivery, once it runs.</summary>
    public static string? EmbeddedCdnKey { get => S.embeddedCdnKey ??= EmbeddedServer.VideoKey; internal set => S.embeddedCdnKey = value; }

    /// <summary>True when no server address is set, so the app's own server answers.</summary>
    public static bool IsEmbedded => Configured(ServerPathKey) == null;

    /// <summary>The account server's base address, ending in "/"; empty while the app's own server is not up.</summary>
    public static string path => WithSlash(Configured(ServerPathKey) ?? EmbeddedPath ?? "");

    /// <summary>The request address "Study/Req" on the account server.</summary>
    public static string URL => path.Length == 0 ? "" : path + "Study/Req";

    /// <summary>The web address for pages and updates, ending in "/".</summary>
    public static string WEB_PATH => WithSlash(Configured(WebPathKey) ?? path);

    /// <summary>The video delivery's base address, without a trailing "/".</summary>
    public static string CDN_PATH => (Configured(CdnPathKey) ?? path).TrimEnd('/');

    /// <summary>The signing key of the video delivery.</summary>
    public static string CDN_KEY => Configured(CdnKeyKey) ?? EmbeddedCdnKey ?? "";

    /// <summary>
    /// Whether the app may talk to <paramref name="url"/>: https anywhere, plain http only to this
    /// machine. <paramref name="reason"/> says why not, without any user part of the address.
    /// </summary>
    public static bool IsAllowed(string url, out string reason)
    {
        reason = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            reason = "服务器地址无效，需要 http(s) 地址";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps || IsLoopback(uri)) return true;
        reason = $"拒绝以明文 http 连接远程服务器 {uri.Scheme}://{uri.Authority}：远程服务器必须使用 https";
        return false;
    }

    /// <summary>
    /// The signed address of a delivery file: base, path, "?sign=" t-r-0-h, where t is the time in
    /// milliseconds since 1970 (UTC), r a random number and h the MD5 of "path-t-r-0-key". Without
    /// the cache flag a "ts=" cache-buster joins the extra query. The key itself never leaves.
    /// </summary>
    public static string GetCDNPath(string path, bool is_cache, string param)
    {
        param ??= "";
        string t = Tools.ConvertLocalDateTimeToUtcTimestamp(DateTime.Now).ToString(CultureInfo.InvariantCulture);
        string r = RandomNumberGenerator.GetInt32(10000, 999999999).ToString(CultureInfo.InvariantCulture);
        string h = Tools.GenerateMD5(path + "-" + t + "-" + r + "-0-" + CDN_KEY);
        if (!is_cache)
        {
            string ts = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
            param = param.Length == 0 ? "ts=" + ts : param + "&ts=" + ts;
        }
        var url = CDN_PATH + path + "?sign=" + t + "-" + r + "-0-" + h;
        return param.Length > 0 ? url + "&" + param : url;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    private static string? Configured(string key)
    {
        var v = Settings.GetString(key, "").Trim();
        return v.Length == 0 ? null : v;
    }

    private static string WithSlash(string s) => s.Length == 0 || s.EndsWith('/') ? s : s + "/";
}
