namespace AcuAtlas.App;

/// <summary>A disease treated with ear points.</summary>
public class DB_JiBing : DBBase
{
    [RequiredField, RefersTo(typeof(DB_JiBingBuWei))] public string BuWei = "";
    [RequiredField] public string Name = "";
    [RequiredField, RefersTo(typeof(DB_Node), Separator = ';')] public string ErXue = "";
    [RequiredField] public string Details = "";
    [RequiredField] public string Tick = "";
    [RequiredField] public string ZhiLiao = "";
    [System.Text.Json.Serialization.JsonIgnore] public List<DB_Node> mErXueList = new();

    public override void InitData()
    {
        foreach (var id in (ErXue ?? "").Split(';'))
        {
            var node = Data.FindData<DB_Node>(id, false);
            if (node != null) mErXueList.Add(node);
            else LogMgr.LogWarning("找不到的耳穴穴位：" + Data.Shown(id) + "  by id:" + Data.Shown(ID));
        }
    }
}
