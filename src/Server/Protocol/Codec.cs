using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace AcuAtlas.Server.Protocol;

/// <summary>
/// The two-layer text encoding of the request channel: a JSON object of string members, its UTF-8 bytes
/// written as Base64, and the UTF-8 bytes of that text written as Base64 again.
/// </summary>
public static class Codec
{
    /// <summary>Encodes a message of string members.</summary>
    public static string Encode(IReadOnlyDictionary<string, string> message)
    {
        string json = JsonSerializer.Serialize(message, CodecJson.Default.IReadOnlyDictionaryStringString);
        return Layer(Layer(json));
    }

    private static string Layer(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The two Base64 layers over any text (the message's JSON, or a plain text).</summary>
    public static string EncodeText(string text) => Layer(Layer(text));

    /// <summary>Takes both layers off; false when either is not Base64 or not UTF-8.</summary>
    public static bool TryDecodeText(string encoded, out string text)
    {
        text = "";
        return TryUnlayer(encoded, out string inner) && TryUnlayer(inner, out text);
    }

    /// <summary>
    /// Reads an encoded message. Returns false with a reason when either layer is not Base64 or not UTF-8,
    /// the JSON is not an object, or a member is not a string. An empty text or the JSON literal null is an
    /// empty message.
    /// </summary>
    public static bool TryDecode(string? encoded, out Dictionary<string, string> message, out string reason)
    {
        message = new Dictionary<string, string>(StringComparer.Ordinal);
        reason = "";
        if (string.IsNullOrEmpty(encoded)) return true;
        if (!TryUnlayer(encoded, out string inner) || !TryUnlayer(inner, out string json))
        {
            reason = "not Base64 text";
            return false;
        }
        if (json.Length == 0) return true;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null) return true;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "not a JSON object";
                return false;
            }
            foreach (var member in root.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    reason = "member is not a string";
                    return false;
                }
                if (!message.TryAdd(member.Name, member.Value.GetString()!))
                {
                    reason = "member given twice";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException)
        {
            reason = "not JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is JSON but not text.
            reason = "member is not valid text";
            return false;
        }
    }

    private static bool TryUnlayer(string text, out string decoded)
    {
        decoded = "";
        byte[] bytes = new byte[Base64.GetMaxDecodedFromUtf8Length(text.Length)];
        if (!Convert.TryFromBase64String(text, bytes, out int written)) return false;
        try
        {
            decoded = Strict.GetString(bytes, 0, written);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
