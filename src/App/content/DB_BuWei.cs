namespace AcuAtlas.App;

/// <summary>A body region of the list of points by region.</summary>
public class DB_BuWei : DBBase
{
    public int BuWei;
    public string Name = "";
}
