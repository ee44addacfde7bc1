namespace AcuAtlas.App;

/// <summary>A practice question.</summary>
public class DB_Test : DBBase
{
    [RequiredField, RefersTo(typeof(DB_Test_ZhangJie))] public string ZhanJie = "";
    [ValidRange(0, 2)] public int IsMul;
    [RequiredField] public string Quest = "";
    [RequiredField] public List<int> Key = new();
    [RequiredField] public string Answers = "";
    /// <summary>Why the key is right, shown after the question is answered (may be empty).</summary>
    public string Explain = "";

    [System.Text.Json.Serialization.JsonIgnore] public List<string> AnswerList = new();

    public override void InitData() => AnswerList = (Answers ?? "").Split(';').ToList();
}
