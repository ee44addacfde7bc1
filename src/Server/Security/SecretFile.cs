using System.Security.Cryptography;

namespace AcuAtlas.Server.Security;

/// <summary>
/// Secrets kept in files outside the database: created once from the system's cryptographic generator,
/// readable by their owner only, and read back on every start.
/// </summary>
public static class SecretFile
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The server key file (64 hexadecimal digits, 256 bits) used for keyed hashes of codes.</summary>
    public static byte[] LoadOrCreateServerKey(string path)
    {
        string text = LoadOrCreate(path, () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)));
        try
        {
            byte[] key = Convert.FromHexString(text);
            if (key.Length >= 16) return key;
        }
        catch (FormatException)
        {
        }
        throw new InvalidDataException($"the server key file {path} does not hold a key of at least 32 hexadecimal digits");
    }

    /// <summary>
    /// The signing key of video addresses, shared by the app and its embedded server: 31 ASCII letters and digits
    /// in the file "video.key" of <paramref name="folder"/>, created on first use.
    /// </summary>
    public static string LoadOrCreateVideoKey(string folder)
    {
        string path = Path.Combine(folder, "video.key");
        string key = LoadOrCreate(path, () => RandomNumberGenerator.GetString(Alphabet, 31));
        if (!IsValidVideoKey(key))
            throw new InvalidDataException($"the video key file {path} must hold 31 ASCII letters and digits");
        return key;
    }

    public static bool IsValidVideoKey(string key) => key.Length == 31 && key.All(char.IsAsciiLetterOrDigit);

    private static string LoadOrCreate(string path, Func<string> create)
    {
        if (!File.Exists(path))
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            try
            {
                FilePermissions.WriteOwnerOnly(path, create() + "\n");
            }
            catch (IOException) when (File.Exists(path))
            {
                // another process wrote it first: use theirs
            }
        }
        return File.ReadAllText(path).Trim();
    }
}
