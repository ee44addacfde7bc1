namespace AcuAtlas.AssetBuilder.Body;

/// <summary>The builder's data files, copied next to the builder.</summary>
public static class DataFiles
{
    public static string Path(string name)
    {
        var p = System.IO.Path.Combine(AppContext.BaseDirectory, "Data", name);
        if (!File.Exists(p)) throw new FileNotFoundException($"builder data file missing: {p}");
        return p;
    }
}
