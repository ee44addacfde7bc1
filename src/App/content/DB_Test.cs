namespace AcuAtlas.App;

/// <summary>A practice question.</summary>
public class DB_Test : DBBase
{
    public string ZhanJie = "";
    public int IsMul;
    public string Quest = "";
    public List<int> Key = new();
    public string Answers = "";

    [System.Text.Json.Serialization.JsonIgnore] public List<string> AnswerList = new();

    public override void InitData() => AnswerList = (Answers ?? "").Split(';').ToList();
}
