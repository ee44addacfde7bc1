namespace AcuAtlas.Engine.Text;

/// <summary>Per laid-out line: first character index, height, top y (up from the pivot) and the gap below it, in generator pixels.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}
