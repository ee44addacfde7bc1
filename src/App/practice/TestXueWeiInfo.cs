namespace AcuAtlas.App;

/// <summary>One point-finding question: the part to find and the options, the part itself first.</summary>
public class TestXueWeiInfo
{
    public DB_Node mKey = null!;
    public List<DB_Node> mNodeList = new();
}
