using System.Text.Json;
using System.Text.Json.Nodes;

namespace AcuAtlas.Engine;

/// <summary>
/// The persistent per-user store of integers and texts: one JSON file in the data folder, written
/// atomically (a temporary file, then a rename) and readable by the user only. A file that cannot be
/// read is moved aside under another name and the store starts empty.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, JsonNode> s_values = new(StringComparer.Ordinal);
    private static string? s_path;

    public static string? FilePath => s_path;

    /// <summary>Loads the store of a data folder (called by the host at start).</summary>
    public static void Open(string dataFolder)
    {
        lock (s_lock)
        {
            s_values.Clear();
            Directory.CreateDirectory(dataFolder);
            s_path = Path.Combine(dataFolder, FileName);
            if (!File.Exists(s_path)) return;
            try
            {
                var root = JsonNode.Parse(File.ReadAllText(s_path)) as JsonObject
                    ?? throw new JsonException("the file does not hold a JSON object");
                foreach (var (k, v) in root)
                {
                    if (v is JsonValue jv && (jv.TryGetValue<long>(out _) || jv.TryGetValue<string>(out _)))
                        s_values[k] = v.DeepClone();
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                var aside = MoveAside(s_path);
                s_values.Clear();
                Debug.LogWarning($"settings file {s_path} could not be read ({e.Message}); kept as {aside ?? "it is"}, starting from defaults");
                // Never write over a file we could not move aside.
                if (aside == null) s_path = null;
            }
        }
    }

    /// <summary>Forgets the file (tests); values then live in memory only.</summary>
    public static void Close()
    {
        lock (s_lock)
        {
            s_values.Clear();
            s_path = null;
        }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) return s_values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<long>(out var l)
                ? (int)Math.Clamp(l, int.MinValue, int.MaxValue) : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
            return s_values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    // Stored as a 64-bit value: that is how numbers read back from the file, and what GetInt reads.
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create((long)value));

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (s_values.Remove(key)) SaveLocked();
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            s_values.Clear();
            SaveLocked();
        }
    }

    public static void Save()
    {
        lock (s_lock) SaveLocked();
    }

    private static void Set(string key, JsonNode value)
    {
        lock (s_lock)
        {
            s_values[key] = value;
            SaveLocked();
        }
    }

    private static void SaveLocked()
    {
        if (s_path == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in s_values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v.DeepClone();
        var tmp = s_path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                obj.WriteTo(w);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, s_path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"settings could not be saved to {s_path}: {e.Message}");
        }
    }

    private static string? MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.unreadable-{stamp}-{i}";
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"settings file {path} could not be moved aside: {e.Message}");
            return null;
        }
        return aside;
    }
}
