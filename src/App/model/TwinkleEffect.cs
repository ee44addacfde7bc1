using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// Blinks a UI graphic: its alpha falls from 1 to 0 in the first second, then runs 0 → 1 → 0 every
/// two seconds (a triangle wave); colour stays. Stopping leaves the graphic opaque.
/// </summary>
public sealed class TwinkleEffect : Behaviour
{
    public Graphic? m_Graphic;
    public float _time;

    /// <summary>Starts (or restarts) the blinking of <paramref name="graphic"/>.</summary>
    public static void StartPlay(Graphic graphic)
    {
        var t = graphic.GetComponent<TwinkleEffect>() ?? graphic.SceneObject.AddComponent<TwinkleEffect>();
        t.Enabled = true;
        t.InitData(graphic);
    }

    /// <summary>Stops the blinking and makes the graphic opaque again.</summary>
    public static void StopPlay(Graphic graphic)
    {
        var t = graphic.GetComponent<TwinkleEffect>();
        if (t == null) return;
        t.Enabled = false;
        var c = graphic.Color;
        graphic.Color = new Color(c.R, c.G, c.B, 1f);
    }

    public void InitData(Graphic graphic)
    {
        m_Graphic = graphic;
        _time = 0;
    }

    protected override void Update()
    {
        if (m_Graphic == null) return;
        float dt = Time.DeltaTime;
        if (!float.IsFinite(dt) || dt < 0) return;
        _time += dt;
        // Wrap into (-1, 1] in one step however long the frame was.
        if (_time > 1) _time -= 2 * MathF.Ceiling((_time - 1) / 2);
        var c = m_Graphic.Color;
        m_Graphic.Color = new Color(c.R, c.G, c.B, 1 - MathF.Abs(_time));
    }
}
