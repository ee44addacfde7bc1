namespace AcuAtlas.App;

/// <summary>A point used by point-finding questions.</summary>
public class DB_Test_XueWei : DBBase
{
    public string XueWei = "";
}
