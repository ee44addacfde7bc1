namespace AcuAtlas.App;

/// <summary>A therapy lesson: categories 1–4 of the lesson lists, 5 for the ear-therapy course.</summary>
public class DB_LiaoFa : DBBase
{
    public int Type;
    public string Name = "";
    public string Image = "";
    public string Video = "";
}
