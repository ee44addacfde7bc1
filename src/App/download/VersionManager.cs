using System.Text;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Compares the installed version list with the server's and installs a finished download. Updates
/// land in "content/" of the app data folder, which the asset store reads before the packaged files;
/// a batch is staged in "update/" and installed at the next start, only when every file arrived and
/// matched its digest.
/// </summary>
public static class VersionManager
{
    public const string VersionFilePath = "version.txt";
    public const string VersionListPath = "list.bytes";
    public const string UpdateFolder = "kaoshi_new/";
    public const string ReadyMark = "ready";

    /// <summary>The largest version list accepted (entries).</summary>
    public const int MaxEntries = 100_000;

    internal sealed class State
    {
        public int version;
    }

    /// <summary>The installed version: 0 until read, -1 when there is no version file.</summary>
    public static int version { get => AppState.Of<State>().version; set => AppState.Of<State>().version = value; }

    /// <summary>The update folder on the account server's web address.</summary>
    public static string VersionURL => HttpDef.WEB_PATH + UpdateFolder;

    /// <summary>Installed content updates, searched before the packaged assets.</summary>
    public static string ContentDir => Path.Combine(Application.PersistentDataPath, "content");

    /// <summary>Where a download batch is kept until it is installed.</summary>
    public static string StageDir => Path.Combine(Application.PersistentDataPath, "update");

    public static string StageFilesDir => Path.Combine(StageDir, "files");

    public static bool CheckVersionUpdate(int v)
    {
        if (version == 0)
        {
            var file = Path.Combine(ContentDir, VersionFilePath);
            version = File.Exists(file) ? ReadVersion(file) ?? 0 : -1;
        }
        return version < v;
    }

    /// <summary>The entries whose digests differ between the two lists, or that only one of them has.</summary>
    public static List<VersionFile> GetDiffList(string local_path, string net_path)
    {
        var dic = new Dictionary<string, VersionFile>(StringComparer.Ordinal);
        LoadDiffVersionList(local_path, dic, 0);
        LoadDiffVersionList(net_path, dic, 1);
        return dic.Values.ToList();
    }

    public static void LoadDiffVersionList(string version_path, Dictionary<string, VersionFile> dic, int flag_slot)
        => LoadDiffVersionList(ReadList(UserFile.ReadAllBytes(version_path, MaxListBytes), version_path), dic, flag_slot);

    /// <summary>Merges list entries into the comparison table: equal digests cancel out, others keep the later digest and size.</summary>
    public static void LoadDiffVersionList(IEnumerable<VersionFile> entries, Dictionary<string, VersionFile> dic, int flag_slot)
    {
        foreach (var e in entries)
        {
            if (!dic.TryGetValue(e.FilePath, out var have))
            {
                e.flag = 1 << flag_slot;
                dic[e.FilePath] = e;
            }
            else if (have.md5 == e.md5) dic.Remove(e.FilePath);
            else
            {
                have.md5 = e.md5;
                have.Size = e.Size;
                have.flag |= 1 << flag_slot;
            }
        }
    }

    /// <summary>
    /// Reads a version list: a count, then path, digest and size per entry. A list that is cut short,
    /// too long, or holds an unsafe path, a bad digest or a negative size is refused as a whole.
    /// </summary>
    public static List<VersionFile> ReadList(byte[] bytes, string name)
    {
        var list = new List<VersionFile>();
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, true));
            int count = r.ReadInt32();
            if (count < 0 || count > MaxEntries) throw new InvalidDataException($"条目数 {count} 不合理");
            for (int i = 0; i < count; i++)
            {
                var e = new VersionFile { FilePath = r.ReadString(), md5 = r.ReadString(), Size = r.ReadInt32() };
                if (!ContentPaths.IsSafe(e.FilePath, out var why)) throw new InvalidDataException($"第 {i + 1} 项路径“{Short(e.FilePath)}”被拒绝：{why}");
                if (e.md5.Length != 32 || !e.md5.All(Uri.IsHexDigit)) throw new InvalidDataException($"第 {i + 1} 项摘要无效");
                if (e.Size < 0) throw new InvalidDataException($"第 {i + 1} 项大小为负");
                e.md5 = e.md5.ToLowerInvariant();
                list.Add(e);
            }
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException("列表末尾有多余的数据");
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException)
        {
            throw new InvalidDataException($"版本列表 {Path.GetFileName(name)} 不完整或已损坏", e);
        }
        return list;
    }

    /// <summary>Writes a version list in the same format.</summary>
    public static byte[] WriteList(IEnumerable<VersionFile> files)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), true))
        {
            var all = files.ToList();
            w.Write(all.Count);
            foreach (var f in all) { w.Write(f.FilePath); w.Write(f.md5); w.Write(f.Size); }
        }
        return ms.ToArray();
    }

    private static string Short(string s) => s.Length > 60 ? s[..60] + "…" : s;

    /// <summary>The largest version list read (about 100,000 entries of long names).</summary>
    public const long MaxListBytes = 64L * 1024 * 1024;

    /// <summary>The content folder being built by an install; it replaces the content folder with one rename.</summary>
    public static string NextContentDir => ContentDir + ".next";

    /// <summary>The replaced content folder, between the two renames of a switch and until it is removed.</summary>
    public static string OldContentDir => ContentDir + ".old";

    /// <summary>
    /// Installs a staged batch (start-up, before the tables load). The new content is built whole in a folder of
    /// its own (the staged files, and the installed files the new list keeps), then takes the content folder's
    /// place by renames, so the content is the old one or the new one, never a mix. A switch cut off by a crash is
    /// finished at the next start. A batch without its ready mark (cancelled, failed or cut off) is thrown away,
    /// and so is one that cannot be installed: the content stays as it was and the next check downloads again.
    /// </summary>
    public static void ApplyStaged()
    {
        FinishSwitch();
        var stage = StageDir;
        if (!Directory.Exists(stage)) return;
        var mark = Path.Combine(stage, ReadyMark);
        var next = NextContentDir;
        try
        {
            if (!File.Exists(mark))
            {
                Directory.Delete(stage, true);
                return;
            }
            var listBytes = UserFile.ReadAllBytes(Path.Combine(stage, VersionListPath), MaxListBytes);
            var newList = ReadList(listBytes, VersionListPath);
            var newVersion = ReadVersion(Path.Combine(stage, VersionFilePath))
                ?? throw new InvalidDataException("更新包的版本号无效");
            if (Directory.Exists(next)) Directory.Delete(next, true);
            Directory.CreateDirectory(next);
            var keep = new HashSet<string>(newList.Select(f => f.FilePath), StringComparer.Ordinal);
            int changed = 0;
            foreach (var f in newList)
            {
                var staged = ContentPaths.Under(StageFilesDir, f.FilePath);
                var installed = ContentPaths.Under(ContentDir, f.FilePath);
                var to = ContentPaths.Under(next, f.FilePath);
                if (to == null) continue;
                string? from = staged != null && File.Exists(staged) ? staged : installed != null && File.Exists(installed) ? installed : null;
                // Neither staged nor installed: the packaged file is the one the list names.
                if (from == null) continue;
                if (from == staged)
                {
                    changed++;
                    // What arrived was checked by its digest; what is installed is what the list says, to the byte.
                    if (new FileInfo(staged).Length != f.Size) throw new InvalidDataException($"更新包中的文件 {f.FilePath} 与版本列表不符");
                }
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // A file of no length is made, not copied: a pipe or a device in its place is never opened.
                if (new FileInfo(from).Length == 0) File.WriteAllBytes(to, []);
                else File.Copy(from, to);
            }
            File.WriteAllBytes(Path.Combine(next, VersionListPath), listBytes);
            // The version is written last: a folder that has it is whole.
            File.WriteAllText(Path.Combine(next, VersionFilePath), newVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
            int removed = Directory.Exists(ContentDir) ? InstalledFiles().Count(p => !keep.Contains(p)) : 0;

            var old = OldContentDir;
            if (Directory.Exists(old)) Directory.Delete(old, true);
            if (Directory.Exists(ContentDir)) Directory.Move(ContentDir, old);
            Directory.Move(next, ContentDir);
            version = 0;
            LogMgr.Log($"内容更新已安装（版本 {newVersion}）：{changed} 个文件更新，{removed} 个文件移除");
            TryDelete(old);
            TryDelete(stage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Nothing of the batch has reached the content folder: it is left exactly as it was.
            TryDelete(next);
            TryDelete(stage);
            LogMgr.LogError($"内容更新无法安装，原有内容未改动（{e.Message}）；更新包已丢弃，下次检查更新时重新下载");
        }
    }

    /// <summary>
    /// Finishes a switch a crash cut off: a whole new folder whose content folder was already moved aside takes
    /// its place; otherwise the old folder comes back. Leftovers of a finished switch or of a build are removed.
    /// </summary>
    private static void FinishSwitch()
    {
        var next = NextContentDir;
        var old = OldContentDir;
        try
        {
            if (!Directory.Exists(ContentDir))
            {
                if (Directory.Exists(next) && File.Exists(Path.Combine(next, VersionFilePath)))
                {
                    Directory.Move(next, ContentDir);
                    LogMgr.LogWarning("上次启动时中断的内容更新已完成安装");
                }
                else if (Directory.Exists(old))
                {
                    Directory.Move(old, ContentDir);
                    LogMgr.LogWarning("上次启动时中断的内容更新已撤回，恢复原有内容");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.LogError("中断的内容更新无法收尾: " + e.Message);
            return;
        }
        if (Directory.Exists(ContentDir))
        {
            TryDelete(old);
            TryDelete(next);
        }
    }

    /// <summary>The relative paths of the content folder's files, other than its list and version.</summary>
    private static IEnumerable<string> InstalledFiles() =>
        Directory.EnumerateFiles(ContentDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(ContentDir, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => p != VersionListPath && p != VersionFilePath);

    /// <summary>A version file's number, or null when it is missing, too large or not a number.</summary>
    internal static int? ReadVersion(string file)
    {
        try
        {
            return int.TryParse(Encoding.UTF8.GetString(UserFile.ReadAllBytes(file, 64)).Trim(), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.LogWarning($"临时目录 {dir} 无法删除: {e.Message}");
        }
    }
}
