using System.Security.Cryptography;
using System.Text;

namespace AcuAtlas.Server.Security;

/// <summary>HMAC-SHA256 under the server key: verification codes and login codes are stored only in this form.</summary>
public sealed class KeyedHash(byte[] key)
{
    public byte[] Of(params string[] parts) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(string.Join('\u001f', parts)));
}
