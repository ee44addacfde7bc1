namespace AcuAtlas.App;

/// <summary>A locating preset: layer opacities, field of view and the model's pose, keyed by the part's id.</summary>
public class DB_DingWei : DBBase
{
    [RequiredField, ValidRange(0, 1)] public float alpha_pifu;
    [RequiredField, ValidRange(0, 1)] public float alpha_jirou;
    [RequiredField, ValidRange(0, 1)] public float alpha_guge;
    [RequiredField, ValidRange(0, 1)] public float alpha_zangfu;
    [RequiredField, ValidRange(GameConfig.CameraMinFieldView, 90)] public float fov;
    [RequiredField, ValidRange(-10, 10)] public float offset_x;
    [RequiredField, ValidRange(-10, 10)] public float offset_y;
    [RequiredField, ValidRange(-10, 10)] public float offset_z;
    [RequiredField, ValidRange(-360, 360)] public float rotation_x;
    [RequiredField, ValidRange(-360, 360)] public float rotation_y;
}
