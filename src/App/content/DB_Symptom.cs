namespace AcuAtlas.App;

/// <summary>A symptom of an illness (no packaged table fills it at present).</summary>
public class DB_Symptom : DBBase
{
    public string IllnessID = "";
    public string Name = "";
    public List<int> ShowList = new();
    public string Info = "";
}
