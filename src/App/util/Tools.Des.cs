using System.Security.Cryptography;
using System.Text;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>
    /// DES-CBC with PKCS#7 padding over the UTF-8 bytes of <paramref name="data"/>; the result is Base64.
    /// Kept for reading an old data format only: the caller brings the key and vector (8 UTF-8 bytes each).
    /// </summary>
    /// <exception cref="ArgumentException">The key or the vector is not 8 bytes long.</exception>
    public static string DESEncrypt(string data, string key, string iv)
    {
        using var des = CreateDes(key, iv);
        var plain = new UTF8Encoding(false).GetBytes(data);
        return Convert.ToBase64String(des.EncryptCbc(plain, des.IV, PaddingMode.PKCS7));
    }

    /// <summary>The reverse of <see cref="DESEncrypt"/>; null when <paramref name="data"/> is not Base64.</summary>
    /// <exception cref="ArgumentException">The key or the vector is not 8 bytes long.</exception>
    /// <exception cref="CryptographicException">The cipher text does not decrypt with this key (bad padding).</exception>
    public static string? DESDecrypt(string data, string key, string iv)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(data);
        }
        catch (FormatException)
        {
            return null;
        }
        using var des = CreateDes(key, iv);
        return Encoding.UTF8.GetString(des.DecryptCbc(cipher, des.IV, PaddingMode.PKCS7));
    }

    private static DES CreateDes(string key, string iv)
    {
        var k = Encoding.UTF8.GetBytes(key ?? "");
        var v = Encoding.UTF8.GetBytes(iv ?? "");
        if (k.Length != 8) throw new ArgumentException("the DES key must be 8 bytes of UTF-8", nameof(key));
        if (v.Length != 8) throw new ArgumentException("the DES vector must be 8 bytes of UTF-8", nameof(iv));
        var des = DES.Create();
        des.Key = k;
        des.IV = v;
        return des;
    }
}
