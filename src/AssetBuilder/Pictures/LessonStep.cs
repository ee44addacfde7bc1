using System.Globalization;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>The kinds of shot a lesson step can use.</summary>
public enum StepView
{
    /// <summary>The body, close on one point, the tool at the point.</summary>
    Body,

    /// <summary>The back from behind, the tool going along a path of points.</summary>
    Back,

    /// <summary>A cut through the layers under the skin, the tool working in it.</summary>
    Cut,

    /// <summary>The tool on its own, large.</summary>
    Tool,

    /// <summary>The ear model, a point or a zone marked.</summary>
    Ear,
}

/// <summary>
/// One row of the lesson scripts (lesson_steps.tsv): how long the step lasts, what the camera shows, the points, the
/// tool and its motion, and the caption.
/// </summary>
public sealed record LessonStep(string Lesson, float Seconds, StepView View, IReadOnlyList<string> Points, string? Zone, string Tool, string Motion, string Caption, bool Picture, int Line)
{
    public const float MinSeconds = 2, MaxSeconds = 15;

    /// <summary>The tools a step may name ("-" for none).</summary>
    public static readonly IReadOnlySet<string> Tools = new HashSet<string>(StringComparer.Ordinal)
    {
        "-", "needle", "needle-long", "tube", "moxa-stick", "cone", "cone-ginger", "cone-garlic", "cone-salt", "warm-needle",
        "moxa-box", "cup", "cup-fire", "cup-bleed", "board", "hand", "thumb", "probe", "seed", "press-needle", "lancet",
    };

    public bool HasTool => Tool != "-";

    /// <summary>
    /// Reads the script table: a header row, then one row per step; blank lines and lines starting with "#" are
    /// skipped. A row that cannot be read fails with its line number.
    /// </summary>
    public static List<LessonStep> Parse(string text, string source = "lesson_steps.tsv")
    {
        var steps = new List<LessonStep>();
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        bool header = false;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            string Where() => $"{source} line {i + 1}";
            if (!header)
            {
                var want = new[] { "lesson", "seconds", "view", "point", "tool", "motion", "caption" };
                if (!cells.Select(c => c.Trim()).SequenceEqual(want))
                    throw new InvalidDataException($"{Where()}: the header must be {string.Join(" ", want)} (tab-separated)");
                header = true;
                continue;
            }
            if (cells.Length != 7) throw new InvalidDataException($"{Where()}: {cells.Length} cells, 7 expected (tab-separated)");
            string lesson = cells[0].Trim();
            if (lesson.Length == 0) throw new InvalidDataException($"{Where()}: no lesson id");
            string secText = cells[1].Trim();
            bool picture = secText.StartsWith('*');
            if (!float.TryParse(picture ? secText[1..] : secText, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds)
                || !(seconds >= MinSeconds && seconds <= MaxSeconds))
                throw new InvalidDataException($"{Where()}: seconds \"{secText}\" is not a number from {MinSeconds} to {MaxSeconds}");
            if (!Enum.TryParse<StepView>(cells[2].Trim(), true, out var view) || !Enum.IsDefined(view) || char.IsDigit(cells[2].Trim().FirstOrDefault()))
                throw new InvalidDataException($"{Where()}: unknown view \"{cells[2].Trim()}\" (body, back, cut, tool or ear)");
            string point = cells[3].Trim();
            string? zone = null;
            var points = new List<string>();
            if (point.StartsWith("zone:", StringComparison.Ordinal))
            {
                if (view != StepView.Ear) throw new InvalidDataException($"{Where()}: a zone is shown only in the ear view");
                zone = point["zone:".Length..];
                if (zone.Length == 0) throw new InvalidDataException($"{Where()}: \"zone:\" without a zone id");
            }
            else if (point is not ("-" or ""))
            {
                points.AddRange(point.Split('>').Select(p => p.Trim()));
                if (points.Any(p => p.Length == 0)) throw new InvalidDataException($"{Where()}: empty point in \"{point}\"");
                if (points.Count > 1 && view != StepView.Back) throw new InvalidDataException($"{Where()}: a path of points is shown only in the back view");
            }
            if (points.Count == 0 && view is StepView.Body or StepView.Back) throw new InvalidDataException($"{Where()}: the {view.ToString().ToLowerInvariant()} view needs a point");
            string tool = cells[4].Trim();
            if (!Tools.Contains(tool)) throw new InvalidDataException($"{Where()}: unknown tool \"{tool}\"");
            if (view == StepView.Tool && tool == "-") throw new InvalidDataException($"{Where()}: the tool view needs a tool");
            string motion = cells[5].Trim();
            if (!LessonMotion.Names.Contains(motion)) throw new InvalidDataException($"{Where()}: unknown motion \"{motion}\"");
            string caption = cells[6].Trim();
            if (caption.Length == 0) throw new InvalidDataException($"{Where()}: no caption");
            steps.Add(new LessonStep(lesson, seconds, view, points, zone, tool, motion, caption, picture, i + 1));
        }
        if (!header) throw new InvalidDataException($"{source}: no header row");
        return steps;
    }
}
