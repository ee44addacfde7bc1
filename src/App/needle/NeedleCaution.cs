namespace AcuAtlas.App;

/// <summary>The dangers a point's operation text names (the lung, the eye, a large vessel, an organ, the medulla or cord).</summary>
[Flags]
public enum NeedleCautionKind
{
    None = 0,
    Lung = 1,
    Eye = 2,
    Vessel = 4,
    Organ = 8,
    Cord = 16,
}

/// <summary>
/// Reads which dangers a point's operation text names. The needling view warns from the model's danger
/// structures, never from these words; the words say where a learner is told to beware, so that the model can
/// be checked to hold a danger structure there.
/// </summary>
public static class NeedleCaution
{
    public static NeedleCautionKind Of(string? caozuo)
    {
        if (string.IsNullOrEmpty(caozuo)) return NeedleCautionKind.None;
        var k = NeedleCautionKind.None;
        if (caozuo.Contains('肺') || caozuo.Contains("气胸") || caozuo.Contains("胸腔") || caozuo.Contains("胸膜")) k |= NeedleCautionKind.Lung;
        if (caozuo.Contains("眼球") || caozuo.Contains('眶')) k |= NeedleCautionKind.Eye;
        if (caozuo.Contains("动脉") || caozuo.Contains("静脉") || caozuo.Contains("血管")) k |= NeedleCautionKind.Vessel;
        if (caozuo.Contains('肝') || caozuo.Contains('脾') || caozuo.Contains('肾') || caozuo.Contains("膀胱") || caozuo.Contains("心脏")) k |= NeedleCautionKind.Organ;
        if (caozuo.Contains("延髓") || caozuo.Contains("脊髓")) k |= NeedleCautionKind.Cord;
        return k;
    }
}
