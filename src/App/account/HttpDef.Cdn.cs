using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Signed addresses of the content-delivery side: lesson videos are only served to an address that
/// carries a fresh signature made with the key both sides share. The base address and the key are
/// settings; with neither set, the embedded account server's address and key are used.
/// </summary>
public static partial class HttpDef
{
    /// <summary>Settings key of the delivery base address (no trailing "/").</summary>
    public const string CdnPathKey = "cdn_path";

    /// <summary>Settings key of the signing key (31 ASCII letters and digits).</summary>
    public const string CdnKeyKey = "cdn_key";

    /// <summary>Base address and key of the embedded server, set when it starts.</summary>
    public static string EmbeddedCdnPath { get; set; } = "";

    internal static string EmbeddedCdnKey { private get; set; } = "";

    /// <summary>The delivery base address, without a trailing "/".</summary>
    public static string CDN_PATH
    {
        get
        {
            var s = Settings.GetString(CdnPathKey);
            return (s.Length > 0 ? s : EmbeddedCdnPath).TrimEnd('/');
        }
    }

    private static string CdnKey
    {
        get
        {
            var s = Settings.GetString(CdnKeyKey);
            return s.Length > 0 ? s : EmbeddedCdnKey;
        }
    }

    /// <summary>
    /// The signed address of a delivery file: base, path, "?sign=" t-r-0-h, where t is the time in
    /// milliseconds, r a random number and h the MD5 of "path-t-r-0-key". Without the cache flag a
    /// "ts=" cache-buster joins the extra query.
    /// </summary>
    public static string GetCDNPath(string path, bool is_cache = true, string param = "")
    {
        param ??= "";
        string t = ((long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        string r = RandomNumberGenerator.GetInt32(10000, 999999999).ToString(CultureInfo.InvariantCulture);
        string h = Md5Hex(path + "-" + t + "-" + r + "-0-" + CdnKey);
        if (!is_cache)
        {
            string ts = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
            param = param.Length == 0 ? "ts=" + ts : param + "&ts=" + ts;
        }
        var url = CDN_PATH + path + "?sign=" + t + "-" + r + "-0-" + h;
        return param.Length > 0 ? url + "&" + param : url;
    }

    private static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
