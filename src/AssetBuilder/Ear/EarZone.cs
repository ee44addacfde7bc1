namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>The zones of the auricle that carry ear points; the code prefix of their points in brackets.</summary>
public enum EarZone
{
    None = 0,
    /// <summary>耳轮 (HX), with the crus of helix.</summary>
    Helix,
    /// <summary>耳舟 (SF).</summary>
    Scapha,
    /// <summary>对耳轮 (AH), body and both crura.</summary>
    Antihelix,
    /// <summary>三角窝 (TF).</summary>
    TriangularFossa,
    /// <summary>耳屏 (TG).</summary>
    Tragus,
    /// <summary>对耳屏 (AT).</summary>
    Antitragus,
    /// <summary>耳甲 (CO): cymba and cavum conchae.</summary>
    Concha,
    /// <summary>耳垂 (LO).</summary>
    Lobule,
    /// <summary>耳背 (P): the medial face.</summary>
    Back,
    /// <summary>耳根 (R): where the medial face meets the head.</summary>
    Root,
}
