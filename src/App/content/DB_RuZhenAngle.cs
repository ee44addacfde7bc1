namespace AcuAtlas.App;

/// <summary>A needle angle; its id is the needle record id, the angle kind and the direction kind joined by "-".</summary>
public class DB_RuZhenAngle : DBBase
{
    [RequiredField, ValidRange(0, 99)] public int JiaoDu;
    [RequiredField, ValidRange(0, 99)] public int FangXiang;
    [RequiredField, ValidRange(-180, 180)] public float Angle;
}
