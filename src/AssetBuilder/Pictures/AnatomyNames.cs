namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>Names of body parts that pictures treat apart.</summary>
public static class AnatomyNames
{
    /// <summary>The triple burner is drawn as three see-through regions, not as organs.</summary>
    public static bool IsTripleBurner(string name) => Body.AnatomyLayers.TripleBurner.Contains(name);
}
