namespace AcuAtlas.Engine.Gui;

/// <summary>Clips the graphics below it (drawing and pointer hits) to its rectangle; scroll views use it on their viewport.</summary>
public sealed class RectMask2D : GuiBehaviour
{
    /// <summary>The clip rectangle in screen pixels.</summary>
    public Rect ScreenRect()
    {
        var rt = RectTransform;
        if (rt == null) return default;
        var c = new System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
        float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
