using System.Globalization;
using System.Text;
using System.Text.Json;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>The channel's two-layer encoding: Base64 of the UTF-8 text, then Base64 of that Base64 text. No key.</summary>
    public static string Encrypt(string text)
    {
        var once = Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(once));
    }

    /// <summary>The reverse of <see cref="Encrypt"/>.</summary>
    /// <exception cref="FormatException">Either layer is not Base64, or not UTF-8.</exception>
    public static string Decrypt(string text)
    {
        var strict = new UTF8Encoding(false, true);
        try
        {
            var once = strict.GetString(Convert.FromBase64String(text ?? ""));
            return strict.GetString(Convert.FromBase64String(once));
        }
        catch (DecoderFallbackException e)
        {
            throw new FormatException("the answer is not UTF-8 text", e);
        }
    }

    /// <summary>A member as an integer: the default when absent, the value when it is a decimal integer, 0 otherwise.</summary>
    public static int GetVal(Dictionary<string, string> dic, string key, int def)
    {
        if (!dic.TryGetValue(key, out var s)) return def;
        return int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>A member's text, or the default when absent.</summary>
    public static string GetVal(Dictionary<string, string> dic, string key, string def) =>
        dic.TryGetValue(key, out var s) ? s : def;

    /// <summary>Serialises a string dictionary as one JSON object of string members.</summary>
    internal static string ToJson(Dictionary<string, string> dic) => JsonSerializer.Serialize(dic);

    /// <summary>
    /// Reads a JSON object whose members are all strings; an empty text or the literal null gives an empty dictionary.
    /// </summary>
    /// <exception cref="JsonException">Not a JSON object of string members.</exception>
    internal static Dictionary<string, string> FromJson(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return new Dictionary<string, string>();
        return JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new Dictionary<string, string>();
    }
}
