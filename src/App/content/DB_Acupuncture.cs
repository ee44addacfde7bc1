namespace AcuAtlas.App;

/// <summary>A treatment with its points; a model list row may carry one (no packaged table fills it at present).</summary>
public class DB_Acupuncture : DBBase
{
    public string Name = "";
    public string DiseaseName = "";
    public string Therapy = "";
    public List<string> AcupointList = new();
    public string Acupoint = "";
    public string Matching = "";
    public string Info = "";
    public string Operation = "";
}
