namespace AcuAtlas.App;

/// <summary>A disease treated with ear points.</summary>
public class DB_JiBing : DBBase
{
    public string BuWei = "";
    public string Name = "";
    public string ErXue = "";
    public string Details = "";
    public string Tick = "";
    public string ZhiLiao = "";
    [System.Text.Json.Serialization.JsonIgnore] public List<DB_Node> mErXueList = new();

    public override void InitData()
    {
        foreach (var id in (ErXue ?? "").Split(';'))
        {
            var node = Data.FindData<DB_Node>(id, false);
            if (node != null) mErXueList.Add(node);
            else LogMgr.LogWarning("找不到的耳穴穴位：" + id + "  by id:" + ID);
        }
    }
}
