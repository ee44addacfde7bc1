using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace AcuAtlas.Engine.Gui;

/// <summary>
/// One value of a screen template as read by the plain JSON reader: an object, an array or a single
/// value (a JSON null is a null node, as with <see cref="JsonNode"/>). The first screens are built from
/// these at start-up, where the first use of <see cref="JsonNode"/> and the document reader under it
/// costs the first frame several milliseconds. Values read the way <see cref="JsonNode"/> reads them, and wherever reading
/// fails the error is the one <see cref="JsonNode"/> gives for the same text, because on that path
/// the text of this value is handed to it: a template's errors read the same whichever reader ran.
/// </summary>
internal sealed class TemplateNode
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _source;
    private readonly int _start;
    private int _length;
    private string? _string;
    private List<string>? _keys;
    private List<TemplateNode?>? _values; // an object's values in the order of its keys, or an array's items
    private bool _duplicateKey;

    public JsonValueKind Kind { get; }

    private TemplateNode(JsonValueKind kind, byte[] source, int start)
    {
        Kind = kind;
        _source = source;
        _start = start;
    }

    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;
    /// <summary>A single value: a string, a number, true or false.</summary>
    public bool IsValue => !IsObject && !IsArray;

    /// <summary>Reads a whole template; null for a JSON null.</summary>
    /// <exception cref="JsonException">The text is not valid JSON (the document reader's own message).</exception>
    public static TemplateNode? Parse(string json)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException)
        {
            ParseWithDocumentReader(json);
            throw;
        }
        try
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            if (!reader.Read()) throw new JsonException("no JSON value");
            var root = ReadValue(ref reader, utf8);
            if (reader.Read()) throw new JsonException("more than one JSON value");
            return root;
        }
        catch (JsonException)
        {
            // Same text, same verdict: the document reader's message names the line and position its way.
            ParseWithDocumentReader(json);
            throw;
        }
    }

    private static void ParseWithDocumentReader(string json) => JsonNode.Parse(json, documentOptions: DocumentOptions);

    private static TemplateNode? ReadValue(ref Utf8JsonReader reader, byte[] src)
    {
        int start = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.StartObject:
            {
                var node = new TemplateNode(JsonValueKind.Object, src, start) { _keys = new List<string>(), _values = new List<TemplateNode?>() };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    if (node._keys.Contains(key)) node._duplicateKey = true;
                    node._keys.Add(key);
                    reader.Read();
                    node._values.Add(ReadValue(ref reader, src));
                }
                node._length = (int)reader.BytesConsumed - start;
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new TemplateNode(JsonValueKind.Array, src, start) { _values = new List<TemplateNode?>() };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node._values.Add(ReadValue(ref reader, src));
                node._length = (int)reader.BytesConsumed - start;
                return node;
            }
            case JsonTokenType.String:
                return new TemplateNode(JsonValueKind.String, src, start) { _string = reader.GetString(), _length = (int)reader.BytesConsumed - start };
            case JsonTokenType.Number:
                return new TemplateNode(JsonValueKind.Number, src, start) { _length = (int)reader.BytesConsumed - start };
            case JsonTokenType.True:
                return new TemplateNode(JsonValueKind.True, src, start) { _length = (int)reader.BytesConsumed - start };
            case JsonTokenType.False:
                return new TemplateNode(JsonValueKind.False, src, start) { _length = (int)reader.BytesConsumed - start };
            default:
                throw new JsonException($"unexpected {reader.TokenType}");
        }
    }

    private ReadOnlySpan<byte> Text => new(_source, _start, _length);

    /// <summary>This value as <see cref="JsonNode"/> reads it, for the errors it gives.</summary>
    private JsonNode? AsJsonNode() => JsonNode.Parse(Text, documentOptions: DocumentOptions);

    private InvalidOperationException NotReadable() =>
        new($"the template value {Encoding.UTF8.GetString(Text)} cannot be read");

    /// <summary>The value of a key of this object; null when the key is missing or its value is null.</summary>
    /// <exception cref="ArgumentException">The object gives a key twice (as <see cref="JsonObject"/> does).</exception>
    public TemplateNode? this[string key]
    {
        get
        {
            CheckKeys();
            int i = _keys!.IndexOf(key);
            return i < 0 ? null : _values![i];
        }
    }

    /// <summary>The number of an object's keys or of an array's items.</summary>
    public int Count
    {
        get
        {
            if (IsObject) CheckKeys();
            return _values!.Count;
        }
    }

    /// <summary>An array's item (null for a JSON null).</summary>
    public TemplateNode? At(int index) => _values![index];

    public string KeyAt(int index)
    {
        CheckKeys();
        return _keys![index];
    }

    public TemplateNode? ValueAt(int index)
    {
        CheckKeys();
        return _values![index];
    }

    private void CheckKeys()
    {
        if (!_duplicateKey) return;
        _ = AsJsonNode()!.AsObject().Count; // throws its "same key" error
        throw NotReadable();
    }

    public string GetString()
    {
        if (Kind == JsonValueKind.String) return _string!;
        _ = AsJsonNode()!.GetValue<string>();
        throw NotReadable();
    }

    /// <summary>The text of a string value; false for any other value.</summary>
    public bool TryGetString(out string value)
    {
        value = _string ?? "";
        return Kind == JsonValueKind.String;
    }

    public bool GetBoolean()
    {
        if (Kind == JsonValueKind.True) return true;
        if (Kind == JsonValueKind.False) return false;
        _ = AsJsonNode()!.GetValue<bool>();
        throw NotReadable();
    }

    public int GetInt32()
    {
        if (Kind == JsonValueKind.Number)
        {
            var reader = new Utf8JsonReader(Text, ReaderOptions);
            if (reader.Read() && reader.TryGetInt32(out int v)) return v;
        }
        return AsJsonNode()!.GetValue<int>();
    }

    public float GetSingle()
    {
        if (Kind == JsonValueKind.Number)
        {
            var reader = new Utf8JsonReader(Text, ReaderOptions);
            if (reader.Read() && reader.TryGetSingle(out float v)) return v;
        }
        return AsJsonNode()!.GetValue<float>();
    }

    /// <summary>The value written out as <see cref="JsonNode.ToJsonString"/> writes it (for messages).</summary>
    public string ToJsonString() => AsJsonNode()?.ToJsonString() ?? "null";
}
