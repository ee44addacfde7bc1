using System.Globalization;

namespace AcuAtlas.App;

/// <summary>A needle angle; its id is the needle record id, the angle kind and the direction kind joined by "-".</summary>
public class DB_RuZhenAngle : DBBase
{
    [RequiredField, ValidRange(0, 99)] public int JiaoDu;
    [RequiredField, ValidRange(0, 99)] public int FangXiang;
    [RequiredField, ValidRange(-180, 180)] public float Angle;

    /// <summary>The depth range of this angle in words ("0.2～0.3寸"); empty when the row takes its record's.</summary>
    public string LenStr = "";

    /// <summary>The least and greatest depth of this angle in cun, as decimal texts; empty when the row takes its record's.</summary>
    public List<string> Lens = new();

    [System.Text.Json.Serialization.JsonIgnore] public float min_len;
    [System.Text.Json.Serialization.JsonIgnore] public float max_len;

    /// <summary>Whether the row gives a depth range of its own.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public bool HasLens => max_len > 0;

    public override void InitData()
    {
        min_len = max_len = 0;
        if (Lens.Count < 2) return;
        float lo = Parse(Lens[0]), hi = Parse(Lens[1]);
        if (hi <= 0 || lo < 0 || lo > hi) return;
        min_len = lo;
        max_len = hi;
    }

    private static float Parse(string? s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
}
