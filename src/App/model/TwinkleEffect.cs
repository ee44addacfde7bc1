using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// Blinks a UI graphic: its alpha falls from 1 to 0 in the first second, then runs 0 → 1 → 0 every
/// two seconds (a triangle wave); colour stays. Stopping leaves the graphic opaque.
/// </summary>
public sealed class TwinkleEffect : MonoBehaviour
{
    public Graphic? m_Graphic;
    public float _time;

    /// <summary>Starts (or restarts) the blinking of <paramref name="graphic"/>.</summary>
    public static void StartPlay(Graphic graphic)
    {
        var t = graphic.GetComponent<TwinkleEffect>() ?? graphic.gameObject.AddComponent<TwinkleEffect>();
        t.enabled = true;
        t.InitData(graphic);
    }

    /// <summary>Stops the blinking and makes the graphic opaque again.</summary>
    public static void StopPlay(Graphic graphic)
    {
        var t = graphic.GetComponent<TwinkleEffect>();
        if (t == null) return;
        t.enabled = false;
        var c = graphic.color;
        graphic.color = new Color(c.r, c.g, c.b, 1f);
    }

    public void InitData(Graphic graphic)
    {
        m_Graphic = graphic;
        _time = 0;
    }

    protected override void Update()
    {
        if (m_Graphic == null) return;
        float dt = Time.deltaTime;
        if (!float.IsFinite(dt) || dt < 0) return;
        _time += dt;
        // Wrap into (-1, 1] in one step however long the frame was.
        if (_time > 1) _time -= 2 * MathF.Ceiling((_time - 1) / 2);
        var c = m_Graphic.color;
        m_Graphic.color = new Color(c.r, c.g, c.b, 1 - MathF.Abs(_time));
    }
}
