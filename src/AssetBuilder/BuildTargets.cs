namespace AcuAtlas.AssetBuilder;

/// <summary>The named build targets, each writing its outputs under the asset folder it is given.</summary>
public static class BuildTargets
{
    public static readonly IReadOnlyDictionary<string, Action<string>> All = new Dictionary<string, Action<string>>
    {
        // The model screen's templates (the other screens' templates are written by hand).
        ["templates"] = Templates.ModelScreenTemplates.Build,
        ["body"] = Body.BodyTarget.Build,
        ["ear"] = outDir => Gltf.GlbWriter.Write(Pictures.BuiltModels.Ear, Ear.EarModel.OutputPath(outDir)),
        ["tables"] = outDir => Tables.TableMerger.Build(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outDir))!, "content"), outDir),
        // Drawn from the models built above and the merged tables, so it comes last.
        ["pictures"] = Pictures.PicturesTarget.Build,
    };

    /// <summary>Targets built only when named: the lesson clips take minutes, so a plain build leaves them out.</summary>
    public static readonly IReadOnlyDictionary<string, Action<string>> OnRequest = new Dictionary<string, Action<string>>
    {
        ["videos"] = Pictures.LessonClips.Build,
        // Writes the locating presets back into content/ from the body model (after a change of the model).
        ["dingwei"] = Body.DingWeiPresets.WriteContent,
        // The help pages of the model screen, from the screenshots of scripts/help_pages.sh.
        ["help"] = outDir => Pictures.HelpPages.Build(outDir, ShotsDir),
        // The middle frame of each lesson step, to look at (--shots DIR, --first IDS).
        ["lesson-frames"] = outDir => Pictures.LessonFrames.Build(outDir, ShotsDir),
    };

    /// <summary>The folder of screenshots the help pages are drawn from (--shots DIR).</summary>
    public static string? ShotsDir { get; set; }
}
