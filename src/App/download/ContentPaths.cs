namespace AcuAtlas.App;

/// <summary>
/// Which relative paths an update may write: names inside the target folder (no rooted path, no
/// "..", no drive, no control character) of the kinds of files the asset store reads. Nothing that
/// could be run is ever written.
/// </summary>
public static class ContentPaths
{
    public static readonly IReadOnlySet<string> Extensions = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        ".json", ".txt", ".bytes", ".csv", ".xml", ".png", ".jpg", ".jpeg", ".wav", ".ogg", ".mp3", ".mp4", ".glb",
    };

    /// <summary>Whether <paramref name="path"/> is a content file name that stays inside its folder; otherwise why not.</summary>
    public static bool IsSafe(string? path, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(path)) why = "空路径";
        else if (path.Length > 260) why = "路径过长";
        else if (path.Any(char.IsControl)) why = "含控制字符";
        else if (path[0] == '/' || path[0] == '\\' || path.Contains(':')) why = "绝对路径或盘符";
        else if (path.Contains('\\')) why = "含反斜杠";
        else if (path.Split('/').Any(p => p.Length == 0 || p == "." || p == "..")) why = "含 . 或 .. 或空的目录名";
        else if (!Extensions.Contains(Path.GetExtension(path))) why = "不是内容文件类型";
        return why.Length == 0;
    }

    /// <summary>The full path of a safe relative path under <paramref name="root"/>, checked once more after normalising.</summary>
    public static string? Under(string root, string path)
    {
        if (!IsSafe(path, out _)) return null;
        var r = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(r, path));
        var prefix = r.EndsWith(Path.DirectorySeparatorChar) ? r : r + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
