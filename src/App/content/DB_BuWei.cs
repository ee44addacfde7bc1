namespace AcuAtlas.App;

/// <summary>A body region of the list of points by region.</summary>
public class DB_BuWei : DBBase
{
    [RequiredField] public int BuWei;
    [RequiredField] public string Name = "";
}
