namespace AcuAtlas.App;

/// <summary>
/// Fetches a batch of files, ten at a time, each checked against its digest, with a progress
/// callback. <see cref="Update"/> is called every frame until it reports that nothing runs; files
/// that could not be fetched are then in <see cref="mFailed"/>.
/// </summary>
public static class DownloadManager
{
    public const int Parallel = 10;

    internal sealed class State
    {
        public string downUrl = "";
        public string downPath = "";
        public List<VersionFile> fileList = new();
        public readonly List<DownLoadInfo> downList = new();
        public readonly List<string> failed = new();
        public VoidCall<int, int>? call;
        public long curSize;
        public long totalSize;
    }

    private static State S => AppState.Of<State>();

    public static string mDownURL => S.downUrl;
    public static string mDownPath => S.downPath;
    public static List<VersionFile> mFileList => S.fileList;
    public static List<DownLoadInfo> mDownList => S.downList;
    /// <summary>What went wrong with each file that could not be fetched, in the order it gave up.</summary>
    public static List<string> mFailed => S.failed;
    public static long mCurSize => S.curSize;
    public static long mTotalSize => S.totalSize;

    /// <summary>Starts a batch: files of <paramref name="list"/> from <paramref name="url"/> + path + ".vq" into <paramref name="path"/> + path.</summary>
    public static void StartDown(string url, string path, List<VersionFile> list, VoidCall<int, int>? call)
    {
        Cancel();
        var s = S;
        s.downUrl = url;
        s.downPath = path;
        s.fileList = new List<VersionFile>(list);
        s.call = call;
        s.curSize = 0;
        s.totalSize = list.Sum(f => (long)Math.Max(0, f.Size));
        for (int i = 0; i < Parallel; i++) StartNext();
        Update();
    }

    private static void StartNext()
    {
        var s = S;
        while (s.fileList.Count > 0)
        {
            var f = s.fileList[^1];
            s.fileList.RemoveAt(s.fileList.Count - 1);
            var target = ContentPaths.Under(s.downPath, f.FilePath);
            if (target == null)
            {
                ContentPaths.IsSafe(f.FilePath, out var why);
                LogMgr.LogError($"拒绝下载 {f.FilePath}：{why}");
                s.failed.Add($"{f.FilePath}：路径被拒绝（{why}）");
                continue;
            }
            s.downList.Add(new DownLoadInfo(s.downUrl + f.FilePath + ".vq", target, f.Size, f.md5));
            return;
        }
    }

    /// <summary>Advances the batch; true when no download runs any more.</summary>
    public static bool Update()
    {
        var s = S;
        long running = 0;
        for (int i = 0; i < s.downList.Count; i++)
        {
            var d = s.downList[i];
            d.Poll();
            if (d.IsFinish || d.failed)
            {
                if (d.IsFinish) s.curSize += d.size;
                else s.failed.Add(d.error ?? Path.GetFileName(d.FilePath));
                d.Dispose();
                s.downList.RemoveAt(i);
                StartNext();
                i--;
                continue;
            }
            d.TimeOutCheck();
            running += d.CurDownSize;
        }
        s.call?.Invoke((int)Math.Min(int.MaxValue, s.curSize + running), (int)Math.Min(int.MaxValue, s.totalSize));
        return s.downList.Count == 0;
    }

    /// <summary>Stops every running download and forgets the batch.</summary>
    public static void Cancel()
    {
        var s = S;
        foreach (var d in s.downList) d.Dispose();
        s.downList.Clear();
        s.fileList.Clear();
        s.failed.Clear();
        s.call = null;
    }
}
