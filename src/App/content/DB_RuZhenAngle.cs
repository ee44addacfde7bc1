namespace AcuAtlas.App;

/// <summary>A needle angle; its id is the needle record id, the angle kind and the direction kind joined by "-".</summary>
public class DB_RuZhenAngle : DBBase
{
    public int JiaoDu;
    public int FangXiang;
    public float Angle;
}
