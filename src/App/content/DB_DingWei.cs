namespace AcuAtlas.App;

/// <summary>A locating preset: layer opacities, field of view and the model's pose, keyed by the part's id.</summary>
public class DB_DingWei : DBBase
{
    public float alpha_pifu;
    public float alpha_jirou;
    public float alpha_guge;
    public float alpha_zangfu;
    public float fov;
    public float offset_x;
    public float offset_y;
    public float offset_z;
    public float rotation_x;
    public float rotation_y;
}
