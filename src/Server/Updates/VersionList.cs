using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace AcuAtlas.Server.Updates;

/// <summary>One entry of a version list: a relative path with "/" separators, the lower-case MD5 of its content, its size.</summary>
public sealed record VersionEntry(string FilePath, string Md5, int Size);

/// <summary>
/// The version list "list.bytes": a little-endian signed 32-bit count, then for each entry the path and the digest
/// as length-prefixed UTF-8 texts (the byte count as a 7-bit variable-length integer) and the size as a signed
/// 32-bit integer.
/// </summary>
public static class VersionList
{
    public const string ListName = "list.bytes";
    public const string VersionName = "version.txt";
    /// <summary>Each file is served under its path with this extension added.</summary>
    public const string ServedExtension = ".vq";

    public static byte[] Write(IReadOnlyList<VersionEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(entries.Count);
            foreach (var e in entries)
            {
                w.Write(e.FilePath); // BinaryWriter writes exactly this length-prefixed form
                w.Write(e.Md5);
                w.Write(e.Size);
            }
        }
        return ms.ToArray();
    }

    public static List<VersionEntry> Read(byte[] data)
    {
        using var r = new BinaryReader(new MemoryStream(data), new UTF8Encoding(false, true));
        int count = r.ReadInt32();
        if (count < 0 || count > data.Length) throw new InvalidDataException("the version list's count is not plausible");
        var list = new List<VersionEntry>(count);
        for (int i = 0; i < count; i++) list.Add(new VersionEntry(r.ReadString(), r.ReadString(), r.ReadInt32()));
        return list;
    }

    /// <summary>
    /// Builds an update folder from a folder of files: each file copied to OUT/PATH.vq, the list "list.bytes" and
    /// "version.txt" holding <paramref name="version"/>. Files are listed in ordinal path order; hidden files are left out.
    /// </summary>
    public static IReadOnlyList<VersionEntry> Build(string source, string output, int version)
    {
        string src = Path.GetFullPath(source);
        string dst = Path.GetFullPath(output);
        if (!Directory.Exists(src)) throw new DirectoryNotFoundException($"the folder {source} does not exist");
        if (IsInside(dst, src) || IsInside(src, dst) || src == dst)
            throw new ArgumentException("the output folder must lie outside the source folder");
        var entries = new List<VersionEntry>();
        foreach (string file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(src, file).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            var info = new FileInfo(file);
            if (info.Length > int.MaxValue) throw new InvalidDataException($"{rel} is larger than 2 GB, which the list cannot describe");
            string md5;
            using (var fs = File.OpenRead(file)) md5 = Convert.ToHexStringLower(MD5.HashData(fs));
            string target = Path.Combine(dst, rel + ServedExtension);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
            entries.Add(new VersionEntry(rel, md5, (int)info.Length));
        }
        Directory.CreateDirectory(dst);
        File.WriteAllBytes(Path.Combine(dst, ListName), Write(entries));
        File.WriteAllText(Path.Combine(dst, VersionName), version.ToString(CultureInfo.InvariantCulture));
        return entries;
    }

    private static bool IsInside(string path, string folder) =>
        path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
