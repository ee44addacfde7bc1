using System.Security.Cryptography;
using System.Text;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>CRC-32/MPEG-2 lookup table: polynomial 0x04C11DB7, most significant bit first.</summary>
    public static readonly uint[] crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i << 24;
            for (int k = 0; k < 8; k++) c = (c & 0x80000000u) != 0 ? (c << 1) ^ 0x04C11DB7u : c << 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes of <paramref name="text"/> (signs video addresses).</summary>
    public static string GenerateMD5(string text) => md5(text);

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 bytes of <paramref name="text"/> (the password member of account commands).</summary>
    public static string md5(string text) => md5(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>Lower-case hexadecimal MD5 of the bytes.</summary>
    public static string md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Lower-case hexadecimal MD5 of a whole file; a missing or unreadable file throws the file error.</summary>
    public static string md5ByFile(string fileName)
    {
        using var fs = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Convert.ToHexStringLower(MD5.HashData(fs));
    }

    /// <summary>CRC-32/MPEG-2 of the bytes (start 0xFFFFFFFF, no reflection, no final inversion).</summary>
    public static uint crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var b in bytes) crc = crcTable[(byte)(b ^ (crc >> 24))] ^ (crc << 8);
        return crc;
    }

    /// <summary>CRC-32/MPEG-2 over the text, one byte per character: the low 8 bits of each UTF-16 code unit.</summary>
    public static uint crc32(string text)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var ch in text) crc = crcTable[(byte)((byte)ch ^ (crc >> 24))] ^ (crc << 8);
        return crc;
    }
}
