using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace AcuAtlas.Server.Video;

/// <summary>
/// The signature of a video address: "?sign=T-R-0-H", where T is milliseconds since 1970 UTC, R a random number
/// of 10000 … 999999998 and H the lower-case hexadecimal MD5 of "PATH-T-R-0-KEY".
/// </summary>
public static class VideoSignature
{
    /// <summary>The signed form of a path beginning with "/" (what the app builds for the delivery network).</summary>
    public static string Sign(string path, string key, long unixMs, int random) =>
        $"{path}?sign={unixMs.ToString(CultureInfo.InvariantCulture)}-{random.ToString(CultureInfo.InvariantCulture)}-0-{Hash(path, unixMs.ToString(CultureInfo.InvariantCulture), random.ToString(CultureInfo.InvariantCulture), key)}";

    private static string Hash(string path, string t, string r, string key) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes($"{path}-{t}-{r}-0-{key}")));

    /// <summary>
    /// True when <paramref name="sign"/> is a valid signature of <paramref name="path"/> made no earlier than
    /// <paramref name="lifetime"/> ago and no later than <paramref name="skew"/> ahead of now.
    /// </summary>
    public static bool Verify(string path, string? sign, string key, long nowMs, TimeSpan lifetime, TimeSpan skew)
    {
        if (string.IsNullOrEmpty(sign) || sign.Length > 64) return false;
        string[] parts = sign.Split('-');
        if (parts.Length != 4 || parts[2] != "0") return false;
        if (!Digits(parts[0], 19) || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long t)) return false;
        if (!Digits(parts[1], 9) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int r) || r is < 10000 or >= 999999999) return false;
        if (t < nowMs - (long)lifetime.TotalMilliseconds || t > nowMs + (long)skew.TotalMilliseconds) return false;
        if (parts[3].Length != 32) return false;
        byte[] expected = Encoding.ASCII.GetBytes(Hash(path, parts[0], parts[1], key));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(parts[3]));
    }

    private static bool Digits(string s, int max) => s.Length > 0 && s.Length <= max && s.All(char.IsAsciiDigit);
}
