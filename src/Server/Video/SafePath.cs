namespace AcuAtlas.Server.Video;

/// <summary>Maps a relative name from an address onto a file inside a folder, refusing anything that would leave it.</summary>
public static class SafePath
{
    public static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0 || relative.Length > 512) return null;
        if (relative.Contains('\\') || relative.Contains('\0') || relative.Contains(':')) return null;
        string[] segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".." || s.StartsWith('.'))) return null;
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        // A link inside the folder that points out of it is refused as well.
        var info = new FileInfo(full);
        if (info.LinkTarget is not null)
        {
            string? target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            if (target is null || !target.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        }
        return full;
    }
}
