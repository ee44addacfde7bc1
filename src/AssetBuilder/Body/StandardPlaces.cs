using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The places and texts of the points whose location differs between GB/T 12346-2021 and WHO 2008 (and WHO's
/// alternative locations), from the locating table itself: a record of such a point carries its second rules
/// ("WHO", "WHO_ALT": a locating rule in the table's own form, or "GB" / "WHO" for the place of that standard), the
/// texts ("GB", "WHO_TEXT", "WHO_ALT_TEXT") and WHO's code where it differs ("WHO_CODE"). Every copy of the point
/// carries them in its extras under "standards": for "GB", "WHO" and "WHO_ALT" the text, the place (in the model's
/// space, mirrored for the right copy), the code where it differs, and how far the place lies from the GB/T one in
/// the point's cun.
/// </summary>
public static class StandardPlaces
{
    public const string ExtrasKey = "standards";
    public static readonly string[] Standards = { "GB", "WHO", "WHO_ALT" };

    public sealed record Place(string Standard, Vector3 Left, string Text, string? Code, float Cun);

    private static readonly string[] Keys = { "WHO", "WHO_ALT", "WHO_CODE", "GB", "WHO_TEXT", "WHO_ALT_TEXT" };

    /// <summary>The standards' entries of the locating table: one for each record that has any of their keys.</summary>
    public static JsonArray FromTable(PointTable t)
    {
        var entries = new JsonArray();
        foreach (var id in t.Ids)
        {
            var rec = t.Record(id);
            if (!Keys.Any(rec.ContainsKey)) continue;
            var e = new JsonObject { ["id"] = id };
            foreach (var k in Keys)
            {
                if (rec[k] is JsonNode v) e[k] = v.DeepClone();
            }
            entries.Add(e);
        }
        return entries;
    }

    /// <summary>Each differing point's places under the three choices.</summary>
    public static Dictionary<string, List<Place>> Evaluate(PointTable t, JsonArray entries)
    {
        var result = new Dictionary<string, List<Place>>(StringComparer.Ordinal);
        foreach (var e in entries)
        {
            var o = e as JsonObject ?? throw new InvalidDataException("standard entry is not an object");
            string id = (string?)o["id"] ?? throw new InvalidDataException("standard entry without id");
            if (!t.Ids.Contains(id)) throw new InvalidDataException($"standard entry '{id}': no such point in the locating table");
            var gb = t.LeftPosition(id);
            float cun = t.CunMetres(id);
            var places = new List<Place> { new("GB", gb, (string?)o["GB"] ?? "", null, 0) };
            Vector3 who = gb;
            foreach (var std in new[] { "WHO", "WHO_ALT" })
            {
                var rule = o[std];
                Vector3 at = rule switch
                {
                    JsonObject r => t.PlaceRule(id, r),
                    JsonValue v when Word(v) == "GB" => gb,
                    JsonValue v when Word(v) == "WHO" => who,
                    null => who,
                    _ => throw new InvalidDataException($"standard entry '{id}': {std} is neither a rule nor \"GB\" or \"WHO\""),
                };
                if (std == "WHO") who = at;
                string text = (string?)o[std + "_TEXT"] ?? (std == "WHO_ALT" ? (string?)o["WHO_TEXT"] ?? "" : "");
                places.Add(new(std, at, text, (string?)o["WHO_CODE"], Vector3.Distance(at, gb) / cun));
            }
            result[id] = places;
        }
        return result;
    }

    private static string? Word(JsonValue v) => v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public static void Add(SceneNode root, BodyBuild b)
    {
        var byId = Evaluate(b.Points, FromTable(b.Points));
        var points = root.Children.Single(c => c.Name == "xuewei");
        foreach (var node in points.Children)
        {
            if (!byId.TryGetValue(node.Name, out var places) || node.Extras["site"] is not null) continue;
            bool right = (string?)node.Extras["side"] == "R";
            var o = new JsonObject();
            foreach (var p in places)
            {
                var at = right ? new Vector3(-p.Left.X, p.Left.Y, p.Left.Z) : p.Left;
                var s = new JsonObject
                {
                    ["pos"] = new JsonArray(Math.Round(at.X, 5), Math.Round(at.Y, 5), Math.Round(at.Z, 5)),
                    ["text"] = p.Text,
                    ["cun"] = Math.Round(p.Cun, 2),
                };
                if (p.Code != null && p.Standard != "GB") s["code"] = p.Code;
                o[p.Standard] = s;
            }
            node.Extras[ExtrasKey] = o;
        }
    }
}
