namespace AcuAtlas.App;

/// <summary>Base of every content record: a string id, unique within its table, and a hook run after reading.</summary>
public class DBBase
{
    public string ID = "";

    /// <summary>Called once per record, in table order, before it enters the id index.</summary>
    public virtual void InitData() { }
}
