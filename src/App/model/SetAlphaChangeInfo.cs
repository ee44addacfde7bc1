namespace AcuAtlas.App;

/// <summary>The layer opacities a locating preset asks for, sent with <see cref="GameEvent.SetAlphaChange"/>.</summary>
public sealed class SetAlphaChangeInfo
{
    /// <summary>Skin opacity, 0–1.</summary>
    public float pifu;

    /// <summary>Muscle opacity, 0–1.</summary>
    public float jirou;

    /// <summary>Bone opacity, 0–1.</summary>
    public float guge;

    /// <summary>Organ opacity, 0–1.</summary>
    public float zangfu;
}
