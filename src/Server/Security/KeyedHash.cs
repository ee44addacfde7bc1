using System.Security.Cryptography;
using System.Text;

namespace AcuAtlas.Server.Security;

/// <summary>HMAC-SHA256 under the server key: verification codes and login codes are stored only in this form.</summary>
public sealed class KeyedHash(byte[] key)
{
    // One keyed HMAC per thread, reset after each use: setting up a new one for every request costs more than hashing.
    private readonly ThreadLocal<IncrementalHash> _hmac = new(() => IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key));

    public byte[] Of(params string[] parts)
    {
        var hmac = _hmac.Value!;
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) hmac.AppendData([0x1f]);
            hmac.AppendData(Encoding.UTF8.GetBytes(parts[i]));
        }
        return hmac.GetHashAndReset();
    }
}
