namespace AcuAtlas.App;

/// <summary>A description of one of the models.</summary>
public class DB_ModeInfo : DBBase
{
    [RequiredField] public string Name = "";
    public string ModelName = "";
    public string Details = "";
}
