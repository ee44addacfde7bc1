namespace AcuAtlas.App;

/// <summary>An illness description (no packaged table fills it at present).</summary>
public class DB_Illness : DBBase
{
    public string Name = "";
    public string Info = "";
}
