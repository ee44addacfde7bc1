using System.Globalization;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// One file being fetched. The bytes stream into a temporary file beside the target; only when the
/// file is complete and its digest matches is it moved into place, so a failed or stalled download
/// never leaves a broken file under the target name. A stall (nothing new in 5 s), a failed request
/// or a wrong digest starts it again from the beginning, at most <see cref="MaxAttempts"/> times.
/// </summary>
public class DownLoadInfo : IDisposable
{
    public const int MaxAttempts = 3;
    public const float StallSeconds = 5f;

    /// <summary>The largest file taken when the list gives no size.</summary>
    public const long MaxUnknownSize = 512L << 20;

    private static readonly HttpClient s_http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The cache-buster of this run, set by the first download; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public long ticks;
    }

    public static long _ticks { get => AppState.Of<State>().ticks; set => AppState.Of<State>().ticks = value; }

    public string url;
    public string FilePath;
    public int size;
    public string md5;
    public readonly byte[] buffs = new byte[1024];
    public MyDownloadHandle? handle;
    public bool finish;

    /// <summary>True once the attempts are used up; <see cref="error"/> says why.</summary>
    public bool failed;
    public string? error;
    public int attempts;
    public int __pre_pro = -1;
    public float __next_time;

    /// <summary>Receives one attempt into the temporary file, off the main thread.</summary>
    public sealed class MyDownloadHandle
    {
        public readonly DownLoadInfo info;
        public readonly string tempPath;
        public readonly CancellationTokenSource cancel = new();
        public Task<long>? task;
        private long _received;

        public MyDownloadHandle(DownLoadInfo info)
        {
            this.info = info;
            // One temporary file per attempt: the clean-up of a cancelled attempt runs whenever its
            // task lets go, and must not remove the file the next attempt is writing.
            tempPath = info.FilePath + "." + info.attempts.ToString(CultureInfo.InvariantCulture) + ".part";
        }

        public long received => Interlocked.Read(ref _received);

        public async Task<long> Run(string url, long expected)
        {
            using var resp = await s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new HttpRequestException($"服务器回答 {(int)resp.StatusCode}");
            long limit = expected > 0 ? expected : resp.Content.Headers.ContentLength ?? MaxUnknownSize;
            if (limit > MaxUnknownSize) throw new InvalidDataException("文件过大");
            await using var input = await resp.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            await using var file = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None);
            var buf = new byte[16 * 1024];
            while (received < limit)
            {
                int want = (int)Math.Min(buf.Length, limit - received);
                int n = await input.ReadAsync(buf.AsMemory(0, want), cancel.Token).ConfigureAwait(false);
                if (n == 0) break;
                await file.WriteAsync(buf.AsMemory(0, n), cancel.Token).ConfigureAwait(false);
                Interlocked.Add(ref _received, n);
            }
            await file.FlushAsync(cancel.Token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
            return received;
        }
    }

    public DownLoadInfo(string url, string path, int size, string md5)
    {
        if (_ticks == 0) _ticks = TimeManager.Now.Ticks;
        this.url = url + "?" + _ticks.ToString(CultureInfo.InvariantCulture);
        FilePath = path;
        this.size = size;
        this.md5 = md5 ?? "";
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        StartDown();
    }

    public bool IsFinish => finish;

    /// <summary>Bytes received by the running attempt.</summary>
    public long CurDownSize => handle?.received ?? 0;

    public void StartDown()
    {
        Release();
        __pre_pro = -1;
        if (finish || failed) return;
        if (File.Exists(FilePath))
        {
            if (md5.Length > 0 && Tools.md5ByFile(FilePath) == md5) { finish = true; return; }
            TryDelete(FilePath);
        }
        if (attempts >= MaxAttempts)
        {
            failed = true;
            return;
        }
        attempts++;
        LogMgr.Log("下载: " + url);
        var h = handle = new MyDownloadHandle(this);
        h.task = h.Run(url, size);
        __next_time = Time.RealtimeSinceStartup + StallSeconds;
    }

    /// <summary>Takes in a finished attempt (main thread): moves the file into place or tries again.</summary>
    public void Poll()
    {
        var h = handle;
        if (h?.task == null || !h.task.IsCompleted || finish || failed) return;
        if (h.task.IsCompletedSuccessfully)
        {
            long got = h.task.Result;
            string? why = null;
            if (size > 0 && got != size) why = $"收到 {got} 字节，应为 {size}";
            else if (md5.Length > 0)
            {
                try { if (Tools.md5ByFile(h.tempPath) != md5) why = "摘要不符"; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
            }
            if (why == null)
            {
                try
                {
                    File.Move(h.tempPath, FilePath, overwrite: true);
                    if (size == 0) size = (int)Math.Min(int.MaxValue, got);
                    handle = null;
                    finish = true;
                    return;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = e.Message; }
            }
            Retry(why);
        }
        else Retry(h.task.Exception?.GetBaseException().Message ?? "已取消");
    }

    private void Retry(string why)
    {
        error = $"{Path.GetFileName(FilePath)}：{why}";
        LogMgr.LogWarning($"下载失败（第 {attempts} 次）{error}");
        StartDown();
        if (failed) LogMgr.LogError($"下载放弃：{error}，已试 {attempts} 次");
    }

    /// <summary>Starts again when nothing arrived since the last check, at most every 5 s; true when it did.</summary>
    public bool TimeOutCheck()
    {
        if (handle == null || finish || failed || Time.RealtimeSinceStartup < __next_time) return false;
        __next_time = Time.RealtimeSinceStartup + StallSeconds;
        int now = (int)Math.Min(int.MaxValue, handle.received);
        if (now == __pre_pro && handle.task is { IsCompleted: false })
        {
            Retry($"{StallSeconds:0} 秒没有收到数据");
            return true;
        }
        __pre_pro = now;
        return false;
    }

    private void Release()
    {
        var h = handle;
        handle = null;
        if (h == null) return;
        h.cancel.Cancel();
        var temp = h.tempPath;
        // The attempt may still hold its file for a moment; remove it once it let go.
        if (h.task is { } t) _ = t.ContinueWith(_ => TryDelete(temp), TaskScheduler.Default);
        else TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose() => Release();
}
