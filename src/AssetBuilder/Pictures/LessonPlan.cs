using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>A lesson of the lesson table with its script: the steps of lesson_steps.tsv that name it, in order.</summary>
public sealed record LessonPlan(string Id, int Type, string Name, string Image, string Video, IReadOnlyList<LessonStep> Steps)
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

    /// <summary>
    /// The lessons of the lesson table with their scripts. A script row for a lesson the table does not have is an
    /// error (a mistyped id would otherwise vanish); a lesson without rows gets a single still step of its model
    /// and a warning on <paramref name="log"/>.
    /// </summary>
    public static List<LessonPlan> Load(ContentTables content, TextWriter? log = null, string? stepsText = null)
    {
        var steps = LessonStep.Parse(stepsText ?? File.ReadAllText(DataFiles.Path("lesson_steps.tsv")));
        var byLesson = steps.GroupBy(s => s.Lesson).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var list = new List<LessonPlan>();
        foreach (var r in content.Table("db_liaofa"))
        {
            string id = ContentTables.Text(r, "ID");
            int type = ContentTables.Int(r, "Type");
            string name = ContentTables.Text(r, "Name");
            if (!byLesson.Remove(id, out var own))
            {
                log?.WriteLine($"lessons: lesson {id} \"{name}\" has no rows in lesson_steps.tsv; its clip shows only its title");
                own = new List<LessonStep> { new(id, 6, type == 5 ? StepView.Ear : StepView.Tool, Array.Empty<string>(), null, type == 5 ? "-" : ToolOf(type), "-", name, true, 0) };
            }
            list.Add(new LessonPlan(id, type, name, ContentTables.Text(r, "Image"), ContentTables.Text(r, "Video"), own));
        }
        if (byLesson.Count > 0)
        {
            var first = byLesson.OrderBy(k => k.Value[0].Line).First();
            throw new InvalidDataException($"lesson_steps.tsv line {first.Value[0].Line}: lesson {first.Key} is not in the lesson table");
        }
        return list;
    }

    private static string ToolOf(int type) => type switch { 2 => "moxa-stick", 3 => "cup", 4 => "hand", _ => "needle" };
}
