using System.Globalization;

namespace AcuAtlas.App;

/// <summary>Needle insertion data of a point.</summary>
public class DB_RuZhen : DBBase
{
    [RequiredField, RefersTo(typeof(DB_Node))] public string XueWeiNo = "";
    [RequiredField] public string Name = "";
    public List<int> InsertType = new();
    [RequiredField, ValidRange(-180, 180)] public int Rotation_X;
    [RequiredField, ValidRange(-180, 180)] public int Rotation_Y;
    public string InsertStr = "";
    public string LenStr = "";
    [RequiredField] public List<string> Lens = new();

    /// <summary>The angle row the needling opens on (its <see cref="DB_RuZhenAngle"/> id); empty for the first row.</summary>
    [RefersTo(typeof(DB_RuZhenAngle))] public string OpenAngle = "";

    [System.Text.Json.Serialization.JsonIgnore] public float min_len;
    [System.Text.Json.Serialization.JsonIgnore] public float max_len;
    [System.Text.Json.Serialization.JsonIgnore] public float len;
    [System.Text.Json.Serialization.JsonIgnore] public DB_Node? Node;

    public override void InitData()
    {
        Node = Data.FindData<DB_Node>(XueWeiNo, false);
        if (Lens.Count >= 2)
        {
            min_len = Parse(Lens[0]);
            max_len = Parse(Lens[1]);
            len = (min_len + max_len) * 0.5f;
        }
    }

    private static float Parse(string? s)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;
}
