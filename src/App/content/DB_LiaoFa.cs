namespace AcuAtlas.App;

/// <summary>A therapy lesson: categories 1–4 of the lesson lists, 5 for the ear-therapy course.</summary>
public class DB_LiaoFa : DBBase
{
    [RequiredField, ValidRange(1, 5)] public int Type;
    [RequiredField] public string Name = "";
    [RequiredField] public string Image = "";
    [RequiredField] public string Video = "";
}
