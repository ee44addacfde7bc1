namespace AcuAtlas.App;

/// <summary>What kind of tissue a needle passes.</summary>
public enum NeedleLayerKind
{
    Skin,
    /// <summary>The subcutaneous tissue between the skin and the first part below it.</summary>
    Tissue,
    Muscle,
    Bone,
    Organ,
    Vessel,
    Nerve,
}

/// <summary>
/// One part along a needle's line: where the line enters it and leaves it, in metres below the skin, and the
/// danger it is when a needle must not reach it.
/// </summary>
public sealed record NeedleLayer(NeedleLayerKind Kind, string Name, float Enter, float Exit, DB_Node? Node, NeedleDanger? Danger = null)
{
    /// <summary>Whether a tip at <paramref name="depth"/> lies inside the part.</summary>
    public bool Holds(float depth) => depth >= Enter && depth < Exit;
}
