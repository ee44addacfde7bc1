namespace AcuAtlas.App;

/// <summary>An animation to show (no packaged table fills it at present).</summary>
public class DB_Show : DBBase
{
    public string AnimName = "";
    public string EffName = "";
    public string Info = "";
}
