namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// The "lesson-frames" target, for checking the lesson scripts by eye without making clips: the middle frame of
/// every step of the lessons named by --first (all lessons when none), as PNGs in the --shots folder.
/// </summary>
public static class LessonFrames
{
    public static void Build(string assetsDir, string? outDir)
    {
        if (outDir == null) throw new InvalidDataException("lesson-frames needs a folder for the pictures: --shots DIR");
        var content = new ContentTables(assetsDir);
        var plans = LessonPlan.Load(content, Console.Out);
        if (LessonClips.First.Count > 0) plans = plans.Where(p => LessonClips.First.Contains(p.Id)).ToList();
        Directory.CreateDirectory(outDir);
        Parallel.ForEach(plans, plan =>
        {
            var scene = new LessonScene(plan, content);
            for (int i = 0; i < scene.Steps.Count; i++)
            {
                var r = scene.Frame(scene.StartOf(i) + scene.Steps[i].Seconds / 2);
                r.SavePng(Path.Combine(outDir, $"{plan.Id}_{i + 1}.png"));
            }
            scene.RowPicture(LessonPictures.Width, LessonPictures.Height).SavePng(Path.Combine(outDir, $"{plan.Id}_picture.png"));
        });
        Console.WriteLine($"lesson-frames: {plans.Count} lessons in {outDir}");
    }
}
