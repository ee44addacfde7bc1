namespace AcuAtlas.Server.Video;

/// <summary>Maps a relative name from an address onto a file inside a folder, refusing anything that would leave it.</summary>
public static class SafePath
{
    /// <summary>Links followed at most while resolving one name (a loop of links ends here).</summary>
    private const int MaxLinks = 40;

    public static string? Resolve(string root, string relative)
    {
        if (relative.Length == 0 || relative.Length > 512) return null;
        if (relative.Contains('\\') || relative.Contains('\0') || relative.Contains(':')) return null;
        string[] segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".." || s.StartsWith('.'))) return null;
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        // Every link on the way (a linked folder as much as a linked file) is followed: where the name
        // really leads must lie inside the folder, itself taken with its own links followed.
        int links = 0;
        string? realRoot = RealPath(rootFull, ref links);
        links = 0;
        string? real = RealPath(full, ref links);
        if (realRoot is null || real is null) return null;
        realRoot = realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return real.StartsWith(realRoot, StringComparison.Ordinal) ? real : null;
    }

    /// <summary>The path with the link of every component followed, or null for a loop or a link that cannot be read.</summary>
    private static string? RealPath(string path, ref int links)
    {
        path = Path.GetFullPath(path);
        string current = Path.GetPathRoot(path) ?? "/";
        foreach (string part in path[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            string next = Path.Combine(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            if (target is not null)
            {
                if (++links > MaxLinks) return null;
                // A relative target is taken from the folder the link is in, which is already free of links.
                string? resolved = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), ref links);
                if (resolved is null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }
}
