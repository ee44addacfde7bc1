using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace AcuAtlas.Server.Security;

/// <summary>
/// Stores the password digest the client sends with PBKDF2-HMAC-SHA512 and a 128-bit random salt, as
/// "pbkdf2-sha512$ITERATIONS$SALT$HASH" (Base64), so the work factor can grow without breaking stored hashes.
/// </summary>
public sealed class PasswordHasher(int iterations = PasswordHasher.DefaultIterations)
{
    public const int DefaultIterations = 210_000;
    private const string Scheme = "pbkdf2-sha512";

    public string Hash(string password)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, 64);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>True when the password matches; a missing or malformed stored hash never matches (and costs the same time).</summary>
    public bool Verify(string password, string? stored)
    {
        string[] parts = (stored ?? "").Split('$');
        bool wellFormed = parts.Length == 4 && parts[0] == Scheme
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1
            && TryBase64(parts[2], out _) && TryBase64(parts[3], out _);
        if (!wellFormed)
        {
            // Same work as a real check, so a missing account does not answer faster.
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), new byte[16], iterations, HashAlgorithmName.SHA512, 64);
            return false;
        }
        int count = int.Parse(parts[1], CultureInfo.InvariantCulture);
        byte[] salt = Convert.FromBase64String(parts[2]);
        byte[] expected = Convert.FromBase64String(parts[3]);
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, count, HashAlgorithmName.SHA512, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static bool TryBase64(string s, out byte[] bytes)
    {
        bytes = new byte[s.Length];
        return s.Length > 0 && Convert.TryFromBase64String(s, bytes, out _);
    }
}
