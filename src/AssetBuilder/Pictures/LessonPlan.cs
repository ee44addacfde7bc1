using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>What a lesson's picture and clip show: the lesson record and the points (or the ear zones) it turns to.</summary>
public sealed record LessonPlan(string Id, int Type, string Name, string Image, string Video, IReadOnlyList<string> Points, bool Zones)
{
    public bool OnEar => Type == 5;

    /// <summary>The category shown on the picture.</summary>
    public string Category => Type switch
    {
        1 => "毫针刺法",
        2 => "灸法",
        3 => Id.CompareTo("3006") >= 0 ? "刮痧" : "拔罐",
        4 => "推拿",
        5 => "耳穴疗法",
        _ => "课程",
    };

    /// <summary>The lessons of the lesson table with their plans; a lesson without a plan shows its model whole.</summary>
    public static List<LessonPlan> Load(ContentTables content)
    {
        var plans = JsonNode.Parse(File.ReadAllText(DataFiles.Path("lesson_plans.json"))) as JsonObject ?? throw new InvalidDataException("lesson_plans.json is not a JSON object");
        var list = new List<LessonPlan>();
        foreach (var r in content.Table("db_liaofa"))
        {
            string id = ContentTables.Text(r, "ID");
            var plan = plans[id] as JsonObject;
            var points = (plan?["points"] as JsonArray)?.Select(p => p?.ToString() ?? "").Where(p => p.Length > 0).ToList() ?? new List<string>();
            bool zones = plan?["zones"]?.GetValue<bool>() ?? false;
            list.Add(new LessonPlan(id, ContentTables.Int(r, "Type"), ContentTables.Text(r, "Name"), ContentTables.Text(r, "Image"), ContentTables.Text(r, "Video"), points, zones));
        }
        return list;
    }
}
