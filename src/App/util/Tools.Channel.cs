using System.Globalization;
using AcuAtlas.Server.Protocol;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>The channel's two-layer encoding: Base64 of the UTF-8 text, then Base64 of that Base64 text. No key.</summary>
    public static string Encrypt(string text) => Codec.EncodeText(text ?? "");

    /// <summary>The reverse of <see cref="Encrypt"/>.</summary>
    /// <exception cref="FormatException">Either layer is not Base64, or not UTF-8.</exception>
    public static string Decrypt(string text) =>
        Codec.TryDecodeText(text ?? "", out var plain) ? plain : throw new FormatException("the text is not two layers of Base64 over UTF-8");

    /// <summary>A member as an integer: the default when absent, the value when it is a decimal integer, 0 otherwise.</summary>
    public static int GetVal(Dictionary<string, string> dic, string key, int def)
    {
        if (!dic.TryGetValue(key, out var s)) return def;
        return int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>A member's text, or the default when absent.</summary>
    public static string GetVal(Dictionary<string, string> dic, string key, string def) =>
        dic.TryGetValue(key, out var s) ? s : def;
}
