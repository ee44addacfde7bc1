using System.Numerics;

namespace AcuAtlas.App;

/// <summary>The app's compiled-in configuration: camera and layer constants, ids, asset folders, feature switches.</summary>
public static class GameConfig
{
    public const float CameraFieldView = 11.0f;
    public const float CameraMinFieldView = 0.5f;
    public const float CameraDistance = 12.0f;
    public const float WaitTime = 0.05f;
    public const float PiFuShowQiGuanAlpha = 0.6f;
    public const float PiFuAlpha = 0.55f;
    public const float JiRouAlpha = 0.0f;
    public const float GuGeAlpha = 0.1f;
    public const float QiGuanAlpha = 0.2f;
    public const string JingXueMaiSuffix = "-jm";
    public const string Node_ErXueFenQu_ID = "fenjiexain";
    public const string VideoPath = "Audio/Video/";
    public const string NodeImgPath = "Images/NodeInfo/";
    public const string AnimEffPath = "Model/AnimEff/";

    public static readonly bool IsOpenQiJing = true;
    public static readonly bool IsOpenJingWaiXue = true;
    public static readonly bool IsOpenFenBu = true;
    public static readonly bool IsOpenShenJing = true;
    public static readonly bool IsOpenLinBa = false;
    public static readonly bool IsOpenXueGuan = true;

    /// <summary>The display name of a node category.</summary>
    public static string GetTypeName(NodeType type) => type switch
    {
        NodeType.XueWei => DB_Text.GetText("20"),
        NodeType.QiGuan => DB_Text.GetText("171"),
        NodeType.JingXueMai => DB_Text.GetText("166"),
        NodeType.JiBing => MainManager.mModelType == ModelType.ErXue ? "耳穴治疗" : DB_Text.GetText("29"),
        NodeType.JingMai => DB_Text.GetText("167"),
        NodeType.GuGe => DB_Text.GetText("78"),
        NodeType.JiRou => DB_Text.GetText("77"),
        NodeType.QiJing => DB_Text.GetText("163"),
        NodeType.RenDu => DB_Text.GetText("183"),
        NodeType.JingWaiXue => DB_Text.GetText("164"),
        NodeType.FenBuQuXue => DB_Text.GetText("165"),
        NodeType.ErXue => DB_Text.GetText("182"),
        NodeType.ShenJing => "神经",
        NodeType.LinBa => "淋巴",
        NodeType.XueGuan => "血管",
        NodeType.JiBingBuWei => "耳穴治疗",
        _ => "error",
    };

    /// <summary>A screen position in whole UI units (divided by the UI scale, rounded half up); z becomes 0.</summary>
    public static Vector3 ScreenToIntUIPos(Vector3 position) => ScreenToIntUIPos(position, UI.Scale);

    internal static Vector3 ScreenToIntUIPos(Vector3 position, float scale)
        => new(MathF.Floor(position.X / scale + 0.5f), MathF.Floor(position.Y / scale + 0.5f), 0f);
}
