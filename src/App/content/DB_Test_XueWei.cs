namespace AcuAtlas.App;

/// <summary>A point used by point-finding questions.</summary>
public class DB_Test_XueWei : DBBase
{
    [RequiredField, RefersTo(typeof(DB_Node))] public string XueWei = "";
}
