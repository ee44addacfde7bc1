namespace AcuAtlas.App;

/// <summary>What kind of tissue a needle passes.</summary>
public enum NeedleLayerKind
{
    Skin,
    Muscle,
    Bone,
    Organ,
}

/// <summary>One part along a needle's line: where the line enters it and leaves it, in metres below the skin.</summary>
public sealed record NeedleLayer(NeedleLayerKind Kind, string Name, float Enter, float Exit, DB_Node? Node)
{
    /// <summary>Whether a tip at <paramref name="depth"/> lies inside the part.</summary>
    public bool Holds(float depth) => depth >= Enter && depth < Exit;
}
