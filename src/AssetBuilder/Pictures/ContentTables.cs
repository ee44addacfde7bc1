using System.Text.Json.Nodes;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>The merged content tables of the asset folder ("db/&lt;table&gt;.json"), read as JSON records by id.</summary>
public sealed class ContentTables
{
    private readonly string _assetsDir;
    private readonly Dictionary<string, IReadOnlyList<JsonObject>> _tables = new(StringComparer.Ordinal);

    public ContentTables(string assetsDir)
    {
        _assetsDir = assetsDir;
    }

    public IReadOnlyList<JsonObject> Table(string name)
    {
        lock (_tables)
        {
            if (_tables.TryGetValue(name, out var t)) return t;
            var path = Path.Combine(_assetsDir, "db", name + ".json");
            if (!File.Exists(path)) throw new FileNotFoundException($"content table {path} is missing: build the \"tables\" target first");
            var rows = (JsonNode.Parse(File.ReadAllText(path)) as JsonArray ?? throw new InvalidDataException($"{path} is not a JSON array"))
                .OfType<JsonObject>().ToList();
            _tables[name] = rows;
            return rows;
        }
    }

    public JsonObject? Find(string table, string id) => Table(table).FirstOrDefault(r => Text(r, "ID") == id);

    public static string Text(JsonObject r, string field) => r[field] is JsonValue v && v.TryGetValue<string>(out var s) ? s : r[field]?.ToString() ?? "";

    public static int Int(JsonObject r, string field) => r[field] is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0;
}
