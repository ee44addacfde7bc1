namespace AcuAtlas.App;

/// <summary>A chapter of the practice questions.</summary>
public class DB_Test_ZhangJie : DBBase
{
    [RequiredField] public string Name = "";
}
