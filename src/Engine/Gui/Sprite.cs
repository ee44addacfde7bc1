using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>A rectangle of a texture with nine-slice borders (left, bottom, right, top, in texture pixels).</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    /// <summary>Pixel rectangle in the texture, y from the bottom.</summary>
    public Rect rect { get; }
    public Vector4 border { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; } = "";

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        pixelsPerUnit = ppu;
        this.border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, rect, pivot, pixelsPerUnit, border);

    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    /// <summary>Texture coordinates of the rectangle (v from the top, as textures are stored).</summary>
    internal (float u0, float v0, float u1, float v1) Uv()
    {
        float w = texture.width, h = texture.height;
        return (rect.xMin / w, 1 - rect.yMax / h, rect.xMax / w, 1 - rect.yMin / h);
    }
}
