namespace AcuAtlas.AssetBuilder;

/// <summary>
/// Generates the binary assets of the atlas from the sources in the repository.
/// Usage: AcuAtlas.AssetBuilder [--out ASSETS_DIR] [--first ID,ID…] [--progress] [--parent PID] [target ...]; with no target every target but the lesson clips
/// ("videos") is built.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = "assets";
        var targets = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--shots" && i + 1 < args.Length) BuildTargets.ShotsDir = args[++i];
            // For the app that makes the clips in the background: its featured lessons first, progress lines, and
            // its process id, whose end stops the making.
            else if (args[i] == "--first" && i + 1 < args.Length) Pictures.LessonClips.First = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            else if (args[i] == "--progress") Pictures.LessonClips.Progress = true;
            else if (args[i] == "--parent" && i + 1 < args.Length && int.TryParse(args[++i], out var parent)) Pictures.LessonClips.ParentProcess = parent;
            else targets.Add(args[i]);
        }
        var all = BuildTargets.All;
        if (targets.Count == 0) targets.AddRange(all.Keys);
        foreach (var name in targets)
        {
            if (!all.TryGetValue(name, out var build) && !BuildTargets.OnRequest.TryGetValue(name, out build))
            {
                Console.Error.WriteLine($"unknown target '{name}'; known: {string.Join(", ", all.Keys.Concat(BuildTargets.OnRequest.Keys))}");
                return 2;
            }
            try
            {
                build(outDir);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{name}: {Describe(e)}");
                // Bad sources are reported by their message; anything else is a fault of the builder.
                if (e is not (InvalidDataException or IOException or UnauthorizedAccessException)) Console.Error.WriteLine(e.StackTrace);
                return 1;
            }
        }
        return 0;
    }

    /// <summary>"Type: message", then each inner cause as " ← Type: message".</summary>
    internal static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x != null; x = x.InnerException) parts.Add($"{x.GetType().Name}: {x.Message}");
        return string.Join(" ← ", parts);
    }
}
