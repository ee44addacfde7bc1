namespace AcuAtlas.App;

/// <summary>A zone of the ear with its points.</summary>
public class DB_ErXueFenQu : DBBase
{
    [RequiredField] public string Name = "";
    [RequiredField, RefersTo(typeof(DB_Node), Separator = ';')] public string XueWei = "";
    [System.Text.Json.Serialization.JsonIgnore] public List<DB_Node> XueWeiList = new();

    public override void InitData()
    {
        foreach (var id in (XueWei ?? "").Split(';'))
        {
            var node = Data.FindData<DB_Node>(id, true);
            if (node != null) XueWeiList.Add(node);
            else LogMgr.LogError("找不到耳穴 id:" + Data.Shown(id));
        }
    }
}
