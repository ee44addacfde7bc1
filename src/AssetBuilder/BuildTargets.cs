namespace AcuAtlas.AssetBuilder;

/// <summary>The named build targets, each writing its outputs under the asset folder it is given.</summary>
public static class BuildTargets
{
    public static readonly IReadOnlyDictionary<string, Action<string>> All = new Dictionary<string, Action<string>>
    {
        ["body"] = Body.BodyTarget.Build,
        ["ear"] = Ear.EarModel.Write,
        ["tables"] = outDir => Tables.TableMerger.Build(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(outDir))!, "content"), outDir),
    };
}
