using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace AcuAtlas.App;

/// <summary>
/// Reads the bytes of one content table into records of its type, field by field. A file that is not a
/// UTF-8 JSON array of objects stops with <see cref="ContentTableException"/>; a faulty value inside a
/// record is reported to the <see cref="ContentReport"/> and the field keeps its default.
/// </summary>
internal static class TableReader
{
    private enum FieldKind { Text, Int, Float, IntList, TextList }

    private sealed record FieldSpec(FieldInfo Info, FieldKind Kind, bool Required, ValidRangeAttribute? Range, int MaxLength);

    private static readonly Dictionary<Type, TypeFields> s_fields = new();

    private static readonly JsonReaderOptions s_readerOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonDocumentOptions s_docOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static List<T> Read<T>(string table, byte[] bytes, ContentReport report) where T : DBBase, new()
    {
        int start = CheckEncoding(table, bytes);
        var json = new ReadOnlyMemory<byte>(bytes, start, bytes.Length - start);
        var badText = Utf8.IsValid(json.Span) ? null : FindInvalidText(json.Span, start);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_docOptions);
        }
        catch (JsonException e)
        {
            throw new ContentTableException(table, "not a JSON array of records" + Where(e) + ": " + Reason(e.Message), e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
                throw new ContentTableException(table, $"not a JSON array of records: the top level is a JSON {Kind(root.ValueKind)}, not an array");
            var fields = Fields(typeof(T));
            var scratch = new Scratch();
            var list = new List<T>(root.GetArrayLength());
            int element = 0;
            foreach (var el in root.EnumerateArray())
            {
                element++;
                if (el.ValueKind != JsonValueKind.Object)
                    throw new ContentTableException(table, $"not a JSON array of records: element {element} is a JSON {Kind(el.ValueKind)}, not an object");
                list.Add(ReadRecord<T>(table, element, el, fields, badText, report, scratch));
            }
            return list;
        }
    }

    private static T ReadRecord<T>(string table, int element, JsonElement obj, Dictionary<string, FieldSpec> fields,
        Dictionary<(int, string?), long>? badText, ContentReport report, Scratch scratch) where T : DBBase, new()
    {
        var rec = new T();
        var (problems, given, present, refused) = scratch.Clear();
        if (badText != null && badText.TryGetValue((element, null), out var nameAt))
            problems.Add(("(a field name)", $"invalid UTF-8 at byte {nameAt}; the field is ignored"));
        foreach (var prop in obj.EnumerateObject())
        {
            // One lookup of the name per property: comparing it with every field's name in turn was most
            // of the time a large table took to read.
            string propName;
            try
            {
                propName = prop.Name;
            }
            catch (InvalidOperationException)
            {
                continue; // its invalid UTF-8 is reported above
            }
            if (!fields.TryGetValue(propName, out var spec))
            {
                problems.Add((propName, "no such field in this table; ignored"));
                continue;
            }
            var name = spec.Info.Name;
            if (!given.Add(name)) problems.Add((name, "given twice; the last value is used"));
            if (badText != null && badText.TryGetValue((element, name), out var at))
            {
                problems.Add((name, $"invalid UTF-8 at byte {at}; refused, {Show(spec.Info.GetValue(rec))} is used"));
                refused.Add(name);
                continue;
            }
            if (prop.Value.ValueKind == JsonValueKind.Null) continue;
            present.Add(name);
            var (value, problem) = Convert(spec, prop.Value);
            if (problem != null)
            {
                problems.Add((name, $"{problem}; {Show(spec.Info.GetValue(rec))} is used"));
                refused.Add(name);
                if (value == null) continue;
            }
            if (value is string text && text.Length > spec.MaxLength)
                problems.Add((name, $"a text of {text.Length} characters, more than the {spec.MaxLength} such a field holds; it is kept"));
            spec.Info.SetValue(rec, value);
        }
        foreach (var (name, spec) in fields)
        {
            if (!spec.Required || refused.Contains(name)) continue;
            var v = spec.Info.GetValue(rec);
            bool empty = v == null || v is string s && s.Length == 0 || v is System.Collections.ICollection c && c.Count == 0;
            if (!present.Contains(name)) problems.Add((name, "missing"));
            else if (empty) problems.Add((name, "empty"));
        }
        Normalise(rec, fields);
        foreach (var (f, p) in problems) report.Add(table, element, rec.ID, f, p);
        return rec;
    }

    /// <summary>Per-record working sets, reused across the records of one table.</summary>
    private sealed class Scratch
    {
        private readonly List<(string, string)> _problems = new();
        private readonly HashSet<string> _given = new(StringComparer.Ordinal);
        private readonly HashSet<string> _present = new(StringComparer.Ordinal);
        private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

        public (List<(string field, string problem)> problems, HashSet<string> given, HashSet<string> present, HashSet<string> refused) Clear()
        {
            _problems.Clear();
            _given.Clear();
            _present.Clear();
            _refused.Clear();
            return (_problems, _given, _present, _refused);
        }
    }

    /// <summary>Ids and references are short codes; descriptive texts run to a few hundred characters.</summary>
    public const int MaxIdLength = 100;
    public const int MaxTextLength = 20000;

    /// <summary>The value for a field, or the problem with it (a list keeps its good entries and names the rest).</summary>
    private static (object? value, string? problem) Convert(FieldSpec spec, JsonElement v)
    {
        switch (spec.Kind)
        {
            case FieldKind.Text:
                return v.ValueKind == JsonValueKind.String ? Text(v) : (null, $"a JSON {Kind(v.ValueKind)} where a text belongs");
            case FieldKind.Int:
            case FieldKind.Float:
            {
                var (n, p) = Number(v, spec.Kind == FieldKind.Int);
                if (p != null) return (null, p);
                if (spec.Range != null && !spec.Range.Contains(n)) return (null, $"{Num(n)} is out of range ({Num(spec.Range.Min)} … {Num(spec.Range.Max)})");
                return spec.Kind == FieldKind.Int ? ((int)n, null) : ((float)n, null);
            }
            default:
            {
                if (v.ValueKind != JsonValueKind.Array) return (null, $"a JSON {Kind(v.ValueKind)} where a list belongs");
                bool ints = spec.Kind == FieldKind.IntList;
                var list = ints ? (System.Collections.IList)new List<int>() : new List<string>();
                var bad = new List<string>();
                int i = 0;
                foreach (var item in v.EnumerateArray())
                {
                    i++;
                    if (ints)
                    {
                        var (n, p) = Number(item, true);
                        if (p == null && spec.Range != null && !spec.Range.Contains(n)) p = $"{Num(n)} is out of range ({Num(spec.Range.Min)} … {Num(spec.Range.Max)})";
                        if (p != null) bad.Add($"entry {i}: {p}");
                        else list.Add((int)n);
                    }
                    else
                    {
                        var (s, p) = item.ValueKind == JsonValueKind.String ? Text(item) : (null, $"a JSON {Kind(item.ValueKind)} where a text belongs");
                        if (p != null) bad.Add($"entry {i}: {p}");
                        else list.Add(s!);
                    }
                }
                return bad.Count == 0 ? (list, null) : (list, string.Join(", ", bad) + " (left out)");
            }
        }
    }

    private static (string? value, string? problem) Text(JsonElement v)
    {
        try
        {
            return (v.GetString() ?? "", null);
        }
        catch (InvalidOperationException)
        {
            return (null, "a text with an invalid escaped character");
        }
    }

    /// <summary>A JSON number, or a text holding one (invariant culture); whole numbers for integer fields.</summary>
    private static (double value, string? problem) Number(JsonElement v, bool whole)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // The common case without a detour through the number's text.
            if (whole && v.TryGetInt32(out int i)) return (i, null);
            if (!whole && v.TryGetDouble(out double f) && double.IsFinite(f) && Math.Abs(f) <= float.MaxValue) return (f, null);
        }
        string raw;
        if (v.ValueKind == JsonValueKind.Number) raw = v.GetRawText();
        else if (v.ValueKind == JsonValueKind.String) raw = (v.GetString() ?? "").Trim();
        else return (0, $"a JSON {Kind(v.ValueKind)} where a number belongs");
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return (0, $"{ContentReport.Quote(raw)} is not a number");
        if (!double.IsFinite(d) || !whole && Math.Abs(d) > float.MaxValue)
            return (0, $"{ContentReport.Quote(raw)} is not a finite number");
        if (whole && (d != Math.Floor(d))) return (0, $"{ContentReport.Quote(raw)} is not a whole number");
        if (whole && (d < int.MinValue || d > int.MaxValue)) return (0, $"{ContentReport.Quote(raw)} is out of range");
        return (d, null);
    }

    /// <summary>
    /// The byte where the JSON text starts (after a UTF-8 byte-order mark). A file in another encoding stops
    /// the load, naming the encoding its first bytes show.
    /// </summary>
    private static int CheckEncoding(string table, byte[] b)
    {
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return 3;
        string? found =
            b.Length >= 4 && b[0] == 0xFF && b[1] == 0xFE && b[2] == 0 && b[3] == 0 ? "UTF-32 (little-endian): it starts with FF FE 00 00" :
            b.Length >= 4 && b[0] == 0 && b[1] == 0 && b[2] == 0xFE && b[3] == 0xFF ? "UTF-32 (big-endian): it starts with 00 00 FE FF" :
            b.Length >= 2 && b[0] == 0xFF && b[1] == 0xFE ? "UTF-16 (little-endian): it starts with FF FE" :
            b.Length >= 2 && b[0] == 0xFE && b[1] == 0xFF ? "UTF-16 (big-endian): it starts with FE FF" :
            b.Length >= 2 && b[0] != 0 && b[1] == 0 ? $"UTF-16 (little-endian) without a byte-order mark: it starts with {b[0]:X2} 00" :
            b.Length >= 2 && b[0] == 0 && b[1] != 0 ? $"UTF-16 (big-endian) without a byte-order mark: it starts with 00 {b[1]:X2}" :
            null;
        if (found != null) throw new ContentTableException(table, $"the file is {found}; content tables are UTF-8 text");
        return 0;
    }

    /// <summary>
    /// Texts holding invalid UTF-8, by record (1-based element) and field (null for a field name), with the
    /// file offset of the first bad byte. Bad bytes outside texts are left to the JSON parser to report.
    /// </summary>
    private static Dictionary<(int, string?), long> FindInvalidText(ReadOnlySpan<byte> json, int offset)
    {
        var found = new Dictionary<(int, string?), long>();
        var reader = new Utf8JsonReader(json, s_readerOptions);
        int element = 0;
        string? property = null;
        try
        {
            while (reader.Read())
            {
                if (reader.CurrentDepth == 1 && reader.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray))
                {
                    element++;
                    property = null;
                }
                if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 2)
                {
                    int bad = FirstInvalid(reader.ValueSpan);
                    if (bad >= 0)
                    {
                        found.TryAdd((element, null), offset + reader.TokenStartIndex + 1 + bad);
                        property = null;
                    }
                    else property = Encoding.UTF8.GetString(reader.ValueSpan);
                }
                else if (reader.TokenType == JsonTokenType.String && reader.CurrentDepth >= 2 && property != null)
                {
                    int bad = FirstInvalid(reader.ValueSpan);
                    if (bad >= 0) found.TryAdd((element, property), offset + reader.TokenStartIndex + 1 + bad);
                }
            }
        }
        catch (JsonException)
        {
            // The document parse reports it with its line.
        }
        return found;
    }

    private static int FirstInvalid(ReadOnlySpan<byte> s)
    {
        int i = 0;
        while (i < s.Length)
        {
            if (System.Buffers.OperationStatus.Done != System.Text.Rune.DecodeFromUtf8(s[i..], out _, out int used)) return i;
            i += used;
        }
        return -1;
    }

    /// <summary>What reading and checking need of a record type's fields, found once per type.</summary>
    private sealed class TypeFields(Dictionary<string, FieldSpec> byName, List<(FieldInfo Field, RefersToAttribute To)> references)
    {
        public readonly Dictionary<string, FieldSpec> ByName = byName;
        public readonly List<(FieldInfo Field, RefersToAttribute To)> References = references;
    }

    private static Dictionary<string, FieldSpec> Fields(Type t) => FieldsOf(t).ByName;

    /// <summary>The fields of a record type that name records of another table (or its own), in declaration order.</summary>
    internal static List<(FieldInfo Field, RefersToAttribute To)> References(Type t) => FieldsOf(t).References;

    private static TypeFields FieldsOf(Type t)
    {
        // The tables are read on threads of their own: each finds its type's fields outside the lock, so
        // none waits for another's reflection while everything is still cold.
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var known)) return known;
        }
        var f = new Dictionary<string, FieldSpec>(StringComparer.Ordinal);
        var refs = new List<(FieldInfo, RefersToAttribute)>();
        foreach (var fi in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // One read of a field's attributes rather than one per attribute type.
            bool ignored = false, required = false;
            RefersToAttribute? to = null;
            ValidRangeAttribute? range = null;
            foreach (var a in fi.GetCustomAttributes(true))
            {
                switch (a)
                {
                    case JsonIgnoreAttribute: ignored = true; break;
                    case RequiredFieldAttribute: required = true; break;
                    case RefersToAttribute r: to ??= r; break;
                    case ValidRangeAttribute v: range ??= v; break;
                }
            }
            if (to != null) refs.Add((fi, to));
            if (fi.IsInitOnly || ignored) continue;
            FieldKind? kind = fi.FieldType == typeof(string) ? FieldKind.Text
                : fi.FieldType == typeof(int) ? FieldKind.Int
                : fi.FieldType == typeof(float) ? FieldKind.Float
                : fi.FieldType == typeof(List<int>) ? FieldKind.IntList
                : fi.FieldType == typeof(List<string>) ? FieldKind.TextList
                : null;
            if (kind == null) continue;
            required |= fi.Name == nameof(DBBase.ID);
            bool code = fi.Name == nameof(DBBase.ID) || to is { Separator: '\0' };
            f[fi.Name] = new FieldSpec(fi, kind.Value, required, range, code ? MaxIdLength : MaxTextLength);
        }
        var found = new TypeFields(f, refs);
        lock (s_fields)
        {
            // Whoever stored it first wins, so every caller shares one set.
            if (s_fields.TryGetValue(t, out var known)) return known;
            s_fields[t] = found;
            return found;
        }
    }

    // Nulls become the empty values the records start with, so no reader meets a null text or list.
    private static void Normalise(DBBase rec, Dictionary<string, FieldSpec> fields)
    {
        foreach (var spec in fields.Values)
        {
            if (spec.Info.GetValue(rec) != null) continue;
            if (spec.Kind == FieldKind.Text) spec.Info.SetValue(rec, "");
            else if (spec.Kind is FieldKind.IntList or FieldKind.TextList) spec.Info.SetValue(rec, Activator.CreateInstance(spec.Info.FieldType));
        }
    }

    private static string Show(object? v) => v switch
    {
        null => "nothing",
        string s => s.Length == 0 ? "the empty text" : ContentReport.Quote(s),
        System.Collections.ICollection c => c.Count == 0 ? "an empty list" : "the default list",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static string Num(double d) => d.ToString("0.####", CultureInfo.InvariantCulture);

    private static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    /// <summary>" (line L, column C)" from the parser's 0-based position, or "".</summary>
    private static string Where(JsonException e)
        => e.LineNumber is long line
            ? string.Format(CultureInfo.InvariantCulture, " (line {0}, column {1})", line + 1, (e.BytePositionInLine ?? 0) + 1)
            : "";

    /// <summary>The parser's message without its own position suffix (which counts lines from 0).</summary>
    private static string Reason(string message)
    {
        int nl = message.IndexOf('\n');
        if (nl >= 0) message = message[..nl];
        int pos = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (pos < 0) pos = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (pos >= 0 ? message[..pos] : message).Trim();
    }
}
