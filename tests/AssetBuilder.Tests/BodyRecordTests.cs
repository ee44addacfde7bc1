using System.Text.Json.Nodes;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>The body model and the body records of the content name each other: no record without its object, no named object without its record.</summary>
[Collection("body")]
public class BodyRecordTests
{
    // Objects that structure the model rather than show a part: the layers, the groups, the rulers and the flow effects.
    private static readonly HashSet<string> Structural = new(StringComparer.Ordinal)
    {
        "model_man", "model_main", "biaozhi", "Skeletal_", "Muscular_", "qg_", "XueGuan_", "ShenJing_", "biaoci", "anim_eff", "jingmai", "qijing", "xuewei",
    };

    private readonly BodyFixture _f;

    public BodyRecordTests(BodyFixture f)
    {
        _f = f;
    }

    private static List<JsonObject> BodyRecords() =>
        Directory.GetFiles(Path.Combine(BodyFixture.RepoRoot(), "content", "db_node", "body"), "*.json")
            .SelectMany(f => (JsonNode.Parse(File.ReadAllText(f)) as JsonArray)!.Select(r => r!.AsObject()))
            .ToList();

    [Fact]
    public void Every_body_record_has_its_object_and_every_named_object_its_record()
    {
        var names = _f.Build.Root.Walk().Select(n => n.Name).ToHashSet(StringComparer.Ordinal);
        var records = BodyRecords();
        var ids = records.Select(r => (string)r["ID"]!).ToHashSet(StringComparer.Ordinal);
        var withoutObject = ids.Where(id => !names.Contains(id)).Order(StringComparer.Ordinal).ToList();
        Assert.True(withoutObject.Count == 0, "records without an object: " + string.Join(", ", withoutObject));
        var withoutRecord = names
            .Where(n => !ids.Contains(n) && !Structural.Contains(n) && !n.StartsWith("bc_", StringComparison.Ordinal) && !n.StartsWith("kd_", StringComparison.Ordinal) && !n.StartsWith("lm_", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(withoutRecord.Count == 0, "objects without a record: " + string.Join(", ", withoutRecord));
    }
}
