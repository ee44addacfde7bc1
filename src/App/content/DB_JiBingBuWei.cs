namespace AcuAtlas.App;

/// <summary>A group of diseases of the ear therapy.</summary>
public class DB_JiBingBuWei : DBBase
{
    [RequiredField] public string Name = "";
}
