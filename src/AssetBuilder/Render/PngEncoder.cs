using System.IO.Compression;
using System.Text;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// Writes 8-bit RGB PNG files and reads back their text entries. The bytes depend only on the pixels and the
/// entries: no time stamp is written.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static byte[] Encode(int width, int height, byte[] rgb, IReadOnlyDictionary<string, string>? text = null)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException($"{rgb.Length} bytes for a {width}×{height} RGB picture");
        return Encode(width, height, rgb, 3, text);
    }

    /// <summary>A picture with transparency: four bytes a pixel, red, green, blue and opacity (an icon).</summary>
    public static byte[] EncodeRgba(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{rgba.Length} bytes for a {width}×{height} RGBA picture");
        return Encode(width, height, rgba, 4, null);
    }

    private static byte[] Encode(int width, int height, byte[] rgb, int channels, IReadOnlyDictionary<string, string>? text)
    {
        using var file = new MemoryStream();
        file.Write(Signature);
        var ihdr = new byte[13];
        WriteBe(ihdr, 0, (uint)width);
        WriteBe(ihdr, 4, (uint)height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", ihdr);
        if (text != null)
        {
            foreach (var (key, value) in text.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                // iTXt: keyword, no compression, no language, UTF-8 text.
                var body = new List<byte>(Encoding.Latin1.GetBytes(key)) { 0, 0, 0, 0, 0 };
                body.AddRange(Encoding.UTF8.GetBytes(value));
                Chunk(file, "iTXt", body.ToArray());
            }
        }
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * channels;
                var row = new byte[stride + 1];
                var prev = new byte[stride];
                for (int y = 0; y < height; y++)
                {
                    // The "up" filter: smooth pictures compress far better, and it costs nothing to undo.
                    row[0] = 2;
                    int o = y * stride;
                    for (int i = 0; i < stride; i++) row[i + 1] = (byte)(rgb[o + i] - prev[i]);
                    Buffer.BlockCopy(rgb, o, prev, 0, stride);
                    z.Write(row);
                }
            }
            Chunk(file, "IDAT", raw.ToArray());
        }
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>The iTXt entry <paramref name="key"/> of a PNG file, or null when the file is missing, unreadable or has none.</summary>
    public static string? ReadText(string path, string key)
    {
        try
        {
            using var f = File.OpenRead(path);
            var sig = new byte[8];
            if (f.Read(sig, 0, 8) != 8 || !sig.SequenceEqual(Signature)) return null;
            var head = new byte[8];
            while (f.Read(head, 0, 8) == 8)
            {
                uint len = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
                string type = Encoding.ASCII.GetString(head, 4, 4);
                if (type is "IDAT" or "IEND" || len > 1 << 20) return null;
                var data = new byte[len + 4];
                if (f.Read(data, 0, data.Length) != data.Length) return null;
                if (type != "iTXt") continue;
                int zero = Array.IndexOf(data, (byte)0, 0, (int)len);
                if (zero < 0 || Encoding.Latin1.GetString(data, 0, zero) != key || zero + 5 > len) continue;
                return Encoding.UTF8.GetString(data, zero + 5, (int)len - zero - 5);
            }
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBe(len, 0, (uint)data.Length);
        s.Write(len);
        var t = Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in t) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var c = new byte[4];
        WriteBe(c, 0, crc ^ 0xFFFFFFFFu);
        s.Write(c);
    }

    private static void WriteBe(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
