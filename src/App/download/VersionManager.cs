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
            if (File.Exists(file))
            {
                try { version = int.TryParse(File.ReadAllText(file).Trim(), out var n) ? n : 0; }
                catch (IOException) { version = 0; }
            }
            else version = -1;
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
        => LoadDiffVersionList(ReadList(File.ReadAllBytes(version_path), version_path), dic, flag_slot);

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

    /// <summary>
    /// Installs a staged batch (start-up, before the tables load): moves its files into the content
    /// folder, removes the files the new list no longer has, then the new list and version. A batch
    /// without its ready mark (cancelled, failed or cut off) is thrown away. Running it again after a
    /// crash finishes the same install.
    /// </summary>
    public static void ApplyStaged()
    {
        var stage = StageDir;
        if (!Directory.Exists(stage)) return;
        var mark = Path.Combine(stage, ReadyMark);
        try
        {
            if (!File.Exists(mark))
            {
                Directory.Delete(stage, true);
                return;
            }
            var newList = ReadList(File.ReadAllBytes(Path.Combine(stage, VersionListPath)), VersionListPath);
            Directory.CreateDirectory(ContentDir);
            var oldListPath = Path.Combine(ContentDir, VersionListPath);
            var keep = new HashSet<string>(newList.Select(f => f.FilePath), StringComparer.Ordinal);
            int moved = 0, removed = 0;
            foreach (var f in newList)
            {
                var from = ContentPaths.Under(StageFilesDir, f.FilePath);
                var to = ContentPaths.Under(ContentDir, f.FilePath);
                if (from == null || to == null || !File.Exists(from)) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Move(from, to, overwrite: true);
                moved++;
            }
            if (File.Exists(oldListPath))
            {
                foreach (var old in ReadList(File.ReadAllBytes(oldListPath), VersionListPath))
                {
                    if (keep.Contains(old.FilePath)) continue;
                    var gone = ContentPaths.Under(ContentDir, old.FilePath);
                    if (gone != null && File.Exists(gone)) { File.Delete(gone); removed++; }
                }
            }
            File.Copy(Path.Combine(stage, VersionListPath), oldListPath, overwrite: true);
            File.Copy(Path.Combine(stage, VersionFilePath), Path.Combine(ContentDir, VersionFilePath), overwrite: true);
            Directory.Delete(stage, true);
            version = 0;
            LogMgr.Log($"内容更新已安装：{moved} 个文件更新，{removed} 个文件移除");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LogMgr.LogError("内容更新无法安装，保留原有内容: " + e.Message);
        }
    }
}
