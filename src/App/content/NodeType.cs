namespace AcuAtlas.App;

/// <summary>Kinds of model parts. The values are codes compared for equality, never bit flags.</summary>
public enum NodeType
{
    None = 0,
    XueWei = 1,
    QiGuan = 2,
    JingXueMai = 4,
    JiBing = 8,
    JingMai = 16,
    GuGe = 32,
    JiRou = 64,
    QiJing = 128,
    RenDu = 129,
    JingWaiXue = 256,
    FenBuQuXue = 512,
    BuWeiXiangQing = 1024,
    ErXue = 2048,
    ShenJing = 4096,
    LinBa = 4097,
    XueGuan = 4098,
    JiBingBuWei = 8192,
}
