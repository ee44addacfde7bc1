using StbImageSharp;

namespace AcuAtlas.Engine;

/// <summary>An RGBA image kept in memory; the window backend uploads it when it is drawn.</summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        _width = width;
        _height = height;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>RGBA bytes, rows from the top.</summary>
    public byte[] Pixels { get; private set; }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * _width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * _width + x) * 4;
        Pixels[i] = c.r; Pixels[i + 1] = c.g; Pixels[i + 2] = c.b; Pixels[i + 3] = c.a;
    }

    /// <summary>Replaces the image (size may change).</summary>
    public void SetData(int w, int h, byte[] rgba)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException("pixel buffer does not match the size");
        _width = w;
        _height = h;
        Pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    internal static Texture2D Decode(AssetSource src)
    {
        var img = ImageResult.FromMemory(src.Bytes, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(img.Width, img.Height, img.Data) { name = Path.GetFileName(src.Path) };
    }
}
