using System.Diagnostics;
using System.Globalization;
using AcuAtlas.AssetBuilder.Pictures;

namespace AcuAtlas.Bench;

/// <summary>
/// Lesson clip timings, outside BenchmarkDotNet because one run takes minutes:
///   dotnet run -c Release --project bench -- clips ASSETS_DIR [all]
/// prints the frames a second one core draws of each lesson's clip (full size, every 10th frame, on this
/// thread only) and, with "all", the wall time to make every clip into a fresh folder with all cores.
/// ASSETS_DIR needs the built tables (db/).
/// </summary>
public static class ClipBench
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || !Directory.Exists(Path.Combine(args[0], "db")))
        {
            Console.Error.WriteLine("usage: clips ASSETS_DIR [all]");
            return 2;
        }
        var content = new ContentTables(args[0]);
        var plans = LessonPlan.Load(content);
        // Models and fonts are built once before timing.
        _ = new LessonScene(plans[0], content).Frame(0).Rgb24();
        _ = new LessonScene(plans[^1], content).Frame(0).Rgb24();
        int frames = 0;
        var watch = Stopwatch.StartNew();
        foreach (var plan in plans)
        {
            var scene = new LessonScene(plan, content);
            int n = (int)(scene.Duration * LessonClips.Fps);
            for (int i = 0; i < n; i += 10)
            {
                _ = scene.Frame(i / (float)LessonClips.Fps, LessonClips.Width, LessonClips.Height).Rgb24();
                frames++;
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "one core: {0} frames in {1:0.0} s, {2:0.0} frames/s", frames, watch.Elapsed.TotalSeconds, frames / watch.Elapsed.TotalSeconds));
        if (args.Length > 1 && args[1] == "all")
        {
            var dir = Directory.CreateTempSubdirectory("acu-clipbench-").FullName;
            try
            {
                foreach (var d in new[] { "db" })
                    foreach (var f in Directory.GetFiles(Path.Combine(args[0], d)))
                    {
                        Directory.CreateDirectory(Path.Combine(dir, d));
                        File.Copy(f, Path.Combine(dir, d, Path.GetFileName(f)));
                    }
                watch.Restart();
                LessonClips.Build(dir);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "all clips, {0} cores: {1:0} s", Environment.ProcessorCount, watch.Elapsed.TotalSeconds));
            }
            finally
            {
                Directory.Delete(dir, true);
            }
        }
        return 0;
    }
}
