using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace AcuAtlas.App.Tests.Content;

/// <summary>
/// Seeded faults in one content table, the way a careless editor or a broken copy would make them.
/// Each mutation rewrites one table file of a copied asset store and says what it did.
/// </summary>
public sealed class TableMutator
{
    public enum Kind
    {
        DuplicateId,
        DropField,
        BadReference,
        NonFinite,
        OutOfRange,
        InvalidUtf8,
        LongReference,
        Utf16,
        Truncate,
        WrongType,
        NullValue,
        EmptyId,
        RenamedKey,
        StrayByte,
    }

    /// <summary>One mutation: the table, the record (index and id), the field and what was done.</summary>
    public sealed record Mutation(Kind Kind, string Table, int Index, string Id, string Field, string Note)
    {
        public override string ToString() => $"{Kind} {Table}[{Index}] {Id}.{Field}: {Note}";
    }

    /// <summary>The fields of each table that name records of another table (or of their own).</summary>
    public static readonly Dictionary<string, string[]> ReferenceFields = new()
    {
        ["db_node"] = ["XueWei", "BuWei"],
        ["db_ruzhen"] = ["XueWeiNo"],
        ["db_dingwei"] = ["ID"],
        ["db_jibing"] = ["BuWei", "ErXue"],
        ["db_er_fenqu"] = ["XueWei"],
        ["db_test"] = ["ZhanJie"],
        ["db_test_xuewei"] = ["XueWei"],
        ["db_ruzhen_angle"] = ["ID"],
    };

    private static readonly JsonSerializerOptions s_write = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
    };

    private readonly Random _rng;
    private readonly string _dbDir;
    private readonly Dictionary<string, byte[]> _original = new();

    public TableMutator(string dbDir, int seed)
    {
        _dbDir = dbDir;
        _rng = new Random(seed);
        foreach (var f in Directory.GetFiles(dbDir, "*.json"))
            _original[Path.GetFileNameWithoutExtension(f)] = File.ReadAllBytes(f);
    }

    public IReadOnlyCollection<string> Tables => _original.Keys;

    /// <summary>The place of the first record with that id in the packaged table.</summary>
    public int IndexOf(string table, string id)
    {
        var a = (JsonArray)JsonNode.Parse(_original[table])!;
        for (int i = 0; i < a.Count; i++)
            if (a[i]?["ID"]?.ToString() == id) return i;
        throw new ArgumentException($"{table} has no record {id}");
    }

    /// <summary>The Type of a record as packaged (db_node), or null.</summary>
    public int? TypeOf(string table, int index)
    {
        if (index < 0 || JsonNode.Parse(_original[table]) is not JsonArray a || index >= a.Count) return null;
        return a[index]?["Type"]?.GetValueKind() == JsonValueKind.Number ? (int)a[index]!["Type"]! : null;
    }

    /// <summary>Puts every table back as it was.</summary>
    public void Restore()
    {
        foreach (var (t, b) in _original) File.WriteAllBytes(Path.Combine(_dbDir, t + ".json"), b);
    }

    /// <summary>A random mutation of a random table (the seed decides).</summary>
    public Mutation Next()
    {
        var kinds = Enum.GetValues<Kind>();
        var kind = kinds[_rng.Next(kinds.Length)];
        var tables = _original.Keys.Order(StringComparer.Ordinal).ToArray();
        string table = tables[_rng.Next(tables.Length)];
        if (kind == Kind.BadReference || kind == Kind.LongReference)
        {
            var withRefs = tables.Where(ReferenceFields.ContainsKey).ToArray();
            table = withRefs[_rng.Next(withRefs.Length)];
        }
        return Apply(kind, table, -1, null);
    }

    /// <summary>Applies one mutation; <paramref name="index"/> −1 and <paramref name="field"/> null pick at random.</summary>
    public Mutation Apply(Kind kind, string table, int index, string? field, string? value = null)
    {
        Restore();
        var path = Path.Combine(_dbDir, table + ".json");
        var bytes = _original[table];
        switch (kind)
        {
            case Kind.Utf16:
            {
                var text = Encoding.UTF8.GetString(bytes);
                File.WriteAllBytes(path, Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray());
                return new Mutation(kind, table, -1, "", "", "saved as UTF-16 with FF FE");
            }
            case Kind.Truncate:
            {
                int cut = index >= 0 ? index : 1 + _rng.Next(bytes.Length - 2);
                File.WriteAllBytes(path, bytes[..cut]);
                return new Mutation(kind, table, -1, "", "", $"cut at byte {cut} of {bytes.Length}");
            }
            case Kind.StrayByte:
            {
                // Between two records, outside any string.
                var text = Encoding.UTF8.GetString(bytes);
                var seps = AllIndexes(text, "},").ToArray();
                if (seps.Length == 0) seps = new[] { text.IndexOf('[') };
                int at = seps[_rng.Next(seps.Length)] + 1;
                File.WriteAllText(path, text.Insert(at, " x"), new UTF8Encoding(false));
                return new Mutation(kind, table, -1, "", "", "a stray x between records");
            }
        }

        var arr = (JsonArray)JsonNode.Parse(bytes)!;
        if (arr.Count == 0) return Apply(Kind.Truncate, table, 1, null);
        int i = index >= 0 ? index : _rng.Next(arr.Count);
        var rec = (JsonObject)arr[i]!;
        string id = rec["ID"]?.ToString() ?? "";
        var raw = new Dictionary<string, string>();
        byte[]? badBytes = null;
        string note;
        switch (kind)
        {
            case Kind.DuplicateId:
            {
                var copy = (JsonObject)rec.DeepClone();
                arr.Insert(Math.Min(arr.Count, i + 1 + _rng.Next(3)), copy);
                field = "ID";
                note = "the record copied under the same id";
                break;
            }
            case Kind.DropField:
                field ??= Pick(rec.Select(p => p.Key).ToArray());
                rec.Remove(field);
                note = "key removed";
                break;
            case Kind.BadReference:
            {
                field ??= Pick(ReferenceFields[table].Where(rec.ContainsKey).ToArray());
                var bogus = value ?? "NOPE" + _rng.Next(1000, 9999);
                SetReference(rec, field, bogus);
                note = "names " + bogus;
                break;
            }
            case Kind.LongReference:
            {
                field ??= Pick(ReferenceFields[table].Where(rec.ContainsKey).ToArray());
                var bogus = new string('A', 1 << 20);
                SetReference(rec, field, bogus);
                note = "names a 1 MB id";
                break;
            }
            case Kind.NonFinite:
            {
                field ??= Pick(NumberFields(rec));
                var token = value ?? Pick(new[] { "NaN", "Infinity", "-Infinity", "1e999", "\"NaN\"", "\"Infinity\"" });
                rec[field] = Raw(raw, token);
                note = "set to " + token;
                break;
            }
            case Kind.OutOfRange:
            {
                field ??= Pick(NumberFields(rec));
                var token = value ?? Pick(new[] { "1000000", "-1000000", "99999999999" });
                rec[field] = Raw(raw, token);
                note = "set to " + token;
                break;
            }
            case Kind.InvalidUtf8:
            {
                field ??= Pick(StringFields(rec));
                badBytes = Pick(new[] { new byte[] { 0xC3, 0x28 }, new byte[] { 0xFF }, new byte[] { 0xE4, 0xB8 }, new byte[] { 0xED, 0xA0, 0x80 } });
                var s = rec[field]?.ToString() ?? "";
                rec[field] = s + "\u0001BAD\u0001";
                note = "invalid bytes " + Convert.ToHexString(badBytes) + " inside the text";
                break;
            }
            case Kind.WrongType:
            {
                field ??= Pick(rec.Select(p => p.Key).ToArray());
                var cur = rec[field];
                string token = value ?? cur?.GetValueKind() switch
                {
                    JsonValueKind.String => Pick(new[] { "12", "{}", "[1]", "true" }),
                    JsonValueKind.Number => Pick(new[] { "\"abc\"", "{}", "[1]", "true" }),
                    JsonValueKind.Array => Pick(new[] { "\"abc\"", "{}", "[{}]", "7" }),
                    _ => "{}",
                };
                rec[field] = Raw(raw, token);
                note = "set to " + token;
                break;
            }
            case Kind.NullValue:
                field ??= Pick(rec.Select(p => p.Key).ToArray());
                rec[field] = null;
                note = "set to null";
                break;
            case Kind.EmptyId:
                field = "ID";
                rec["ID"] = "";
                note = "empty id";
                break;
            case Kind.RenamedKey:
            {
                field ??= Pick(rec.Select(p => p.Key).ToArray());
                var v = rec[field]?.DeepClone();
                rec.Remove(field);
                rec[field.ToLowerInvariant() == field ? field + "_" : field.ToLowerInvariant()] = v;
                note = "key renamed";
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
        var json = arr.ToJsonString(s_write);
        foreach (var (k, v) in raw) json = json.Replace("\"" + k + "\"", v, StringComparison.Ordinal);
        var outBytes = Encoding.UTF8.GetBytes(json);
        if (badBytes != null) outBytes = ReplaceMarker(outBytes, badBytes);
        File.WriteAllBytes(path, outBytes);
        return new Mutation(kind, table, i, id, field ?? "", note);
    }

    private T Pick<T>(T[] from) => from.Length == 0 ? throw new InvalidOperationException("nothing to pick") : from[_rng.Next(from.Length)];

    private static string[] NumberFields(JsonObject rec)
    {
        var f = rec.Where(p => p.Value?.GetValueKind() == JsonValueKind.Number).Select(p => p.Key).ToArray();
        return f.Length > 0 ? f : rec.Select(p => p.Key).Where(k => k != "ID").ToArray();
    }

    private static string[] StringFields(JsonObject rec)
        => rec.Where(p => p.Value?.GetValueKind() == JsonValueKind.String).Select(p => p.Key).ToArray();

    private static JsonNode Raw(Dictionary<string, string> raw, string token)
    {
        var key = $"__raw_{raw.Count}__";
        raw[key] = token;
        return JsonValue.Create(key);
    }

    private static void SetReference(JsonObject rec, string field, string bogus)
    {
        var cur = rec[field];
        if (cur is JsonArray a)
        {
            if (a.Count > 0 && a[0]?.GetValueKind() == JsonValueKind.Number) a.Add(JsonValue.Create(bogus.Length > 16 ? 1 << 30 : 999));
            else a.Add(JsonValue.Create(bogus));
        }
        else if (field == "ID") rec[field] = bogus + "-" + (cur?.ToString() ?? "");
        else rec[field] = bogus;
    }

    private static byte[] ReplaceMarker(byte[] data, byte[] bad)
    {
        var marker = Encoding.UTF8.GetBytes("\\u0001BAD\\u0001");
        var list = new List<byte>(data.Length);
        for (int i = 0; i < data.Length; i++)
        {
            if (i + marker.Length <= data.Length && data.AsSpan(i, marker.Length).SequenceEqual(marker))
            {
                list.AddRange(bad);
                i += marker.Length - 1;
            }
            else list.Add(data[i]);
        }
        return list.ToArray();
    }

    private static IEnumerable<int> AllIndexes(string s, string what)
    {
        for (int i = s.IndexOf(what, StringComparison.Ordinal); i >= 0; i = s.IndexOf(what, i + 1, StringComparison.Ordinal)) yield return i;
    }
}
