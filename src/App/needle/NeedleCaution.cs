namespace AcuAtlas.App;

/// <summary>What the operation text of a point warns of when the needle goes too deep.</summary>
[Flags]
public enum NeedleCautionKind
{
    None = 0,
    Lung = 1,
    Eye = 2,
    Vessel = 4,
    Organ = 8,
}

/// <summary>Reads the cautions out of a point's operation text and words them for the needle view.</summary>
public static class NeedleCaution
{
    /// <summary>The cautions the text names: the lung (pneumothorax), the eye, a large vessel, an abdominal organ.</summary>
    public static NeedleCautionKind Of(string? caozuo)
    {
        if (string.IsNullOrEmpty(caozuo)) return NeedleCautionKind.None;
        var k = NeedleCautionKind.None;
        if (caozuo.Contains('肺') || caozuo.Contains("气胸") || caozuo.Contains("胸腔") || caozuo.Contains("胸膜")) k |= NeedleCautionKind.Lung;
        if (caozuo.Contains("眼球") || caozuo.Contains('眶')) k |= NeedleCautionKind.Eye;
        if (caozuo.Contains("动脉") || caozuo.Contains("静脉") || caozuo.Contains("血管")) k |= NeedleCautionKind.Vessel;
        if (caozuo.Contains('肝') || caozuo.Contains('脾') || caozuo.Contains('肾') || caozuo.Contains("膀胱") || caozuo.Contains("心脏")) k |= NeedleCautionKind.Organ;
        return k;
    }

    /// <summary>One sentence per caution, for the warning under the depth.</summary>
    public static string Words(NeedleCautionKind k)
    {
        var parts = new List<string>();
        if (k.HasFlag(NeedleCautionKind.Lung)) parts.Add("深部为胸腔与肺，过深可致气胸");
        if (k.HasFlag(NeedleCautionKind.Eye)) parts.Add("邻近眼球，过深或提插易伤眼球与眶内血管");
        if (k.HasFlag(NeedleCautionKind.Vessel)) parts.Add("深部有大血管，须避开，过深易出血");
        if (k.HasFlag(NeedleCautionKind.Organ)) parts.Add("深部有内脏，过深易伤及脏器");
        return string.Join("；", parts);
    }
}
