using System.Text.Json.Nodes;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>The practice questions as written in content/db_test: options, keys and explanations.</summary>
public class QuestionContentTests
{
    private static List<JsonObject> Questions() =>
        Directory.GetFiles(Path.Combine(EarModelFixture.RepoRoot(), "content", "db_test"), "*.json")
            .SelectMany(f => (JsonNode.Parse(File.ReadAllText(f)) as JsonArray)!.Select(r => r!.AsObject()))
            .ToList();

    private static string[] Options(JsonObject q) => ((string)q["Answers"]!).Split(';');

    private static List<int> Key(JsonObject q) => q["Key"]!.AsArray().Select(k => (int)k!).ToList();

    [Fact]
    public void OptionsAreDistinctAndKeysPointAtThem()
    {
        foreach (var q in Questions())
        {
            string id = (string)q["ID"]!;
            var options = Options(q);
            Assert.True(options.All(o => o.Trim().Length > 0), $"question {id}: an empty option");
            Assert.True(options.Distinct(StringComparer.Ordinal).Count() == options.Length, $"question {id}: an option given twice");
            var key = Key(q);
            Assert.True(key.Distinct().Count() == key.Count && key.All(k => k >= 0 && k < options.Length), $"question {id}: key {string.Join(",", key)}");
        }
    }

    [Fact]
    public void ExplanationsNameEveryKeyedOption()
    {
        foreach (var q in Questions())
        {
            string id = (string)q["ID"]!;
            string explain = (string?)q["Explain"] ?? "";
            Assert.False(string.IsNullOrWhiteSpace(explain), $"question {id} has no explanation");
            Assert.EndsWith("。", explain);
            Assert.DoesNotContain(";", explain);
            var options = Options(q);
            // A keyed option "A—B" pairs two things; the explanation names both.
            foreach (int k in Key(q))
                foreach (var piece in options[k].Split('—'))
                    Assert.True(explain.Contains(piece, StringComparison.Ordinal), $"question {id}: the explanation does not name the keyed \"{piece}\"");
        }
    }
}
