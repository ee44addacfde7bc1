using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// The "videos" target: one H.264 clip per lesson (1280×720, 25 frames a second), drawn frame by frame by the
/// lesson scene and piped to ffmpeg with fixed encoder settings. Needling and moxibustion lessons (types 1 and 2)
/// are packaged under "Audio/Video/"; the others go to "server/Video/" under the asset folder, which the account
/// server serves as "/Video/&lt;name&gt;.mp4". A clip whose file carries the same key is not made again.
/// </summary>
public static class LessonClips
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Fps = 25;
    public const string PackagedFolder = "Audio/Video";
    public const string ServedFolder = "server/Video";
    public const string Version = "clips-5";
    private const string KeyMarker = "acuatlas-key:";

    /// <summary>Whether a lesson's clip is packaged with the app (else the server serves it).</summary>
    public static bool IsPackaged(LessonPlan plan) => plan.Type is 1 or 2;

    public static string RelativePath(LessonPlan plan) => $"{(IsPackaged(plan) ? PackagedFolder : ServedFolder)}/{plan.Video}.mp4";

    /// <summary>Lessons made first, in this order (the app passes its featured lessons); then the others by category.</summary>
    public static IReadOnlyList<string> First { get; set; } = Array.Empty<string>();

    /// <summary>When set, progress lines for a watching app: "clip NAME DONE TOTAL", "ready NAME", "failed NAME: why".</summary>
    public static bool Progress { get; set; }

    /// <summary>A process whose end stops the making (the app that started it), or 0.</summary>
    public static int ParentProcess { get; set; }

    /// <summary>How many clips are made at once; each draws its frames on several threads.</summary>
    public static int ClipsAtOnce => Math.Max(1, Math.Min(4, Environment.ProcessorCount / 3));

    public static void Build(string assetsDir)
    {
        Directory.CreateDirectory(assetsDir);
        // One maker per asset folder: a second app (or scripts/videos.sh) waits its turn rather than racing on the files.
        using var gate = TakeLock(Path.Combine(assetsDir, ".videos.lock"));
        var content = new ContentTables(assetsDir);
        var plans = LessonPlan.Load(content, Console.Out).Where(p => p.Video.Length > 0).ToList();
        var sw = Stopwatch.StartNew();
        int made = 0;
        var errors = new List<string>();
        foreach (var bad in plans.Where(p => !PictureSet.IsPlainName(p.Video)))
            Console.WriteLine($"videos: lesson {bad.Id} has the video name \"{bad.Video}\", which is not a plain file name; left out");
        var order = Order(plans.Where(p => PictureSet.IsPlainName(p.Video)).GroupBy(p => p.Video).Select(g => g.First()).ToList(), First);
        var stop = new CancellationTokenSource();
        var options = new ParallelOptions { MaxDegreeOfParallelism = ClipsAtOnce, CancellationToken = stop.Token };
        try
        {
            // The first lesson asked for is made alone on every core, so that it can play as soon as possible; the
            // others are taken strictly in order, a few at once, so they come out one after another.
            int alone = First.Count > 0 ? Math.Min(1, order.Count) : 0;
            for (int i = 0; i < alone; i++) Make(order[i], Environment.ProcessorCount);
            Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(order.Skip(alone), System.Collections.Concurrent.EnumerablePartitionerOptions.NoBuffering), options, plan => Make(plan, FrameThreads));
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine("videos: the app that asked for the clips has ended; stopped");
            return;
        }
        if (errors.Count > 0) throw new InvalidOperationException("clips failed: " + string.Join("; ", errors.OrderBy(e => e, StringComparer.Ordinal)));
        Console.WriteLine($"videos: {made} made, {order.Count - made} up to date, {sw.Elapsed.TotalSeconds:F0} s");

        void Make(LessonPlan plan, int threads)
        {
            if (ParentGone())
            {
                stop.Cancel();
                return;
            }
            var path = Path.Combine(assetsDir, RelativePath(plan));
            string model = plan.OnEar ? BuiltModels.EarHash : BuiltModels.BodyHash;
            try
            {
                var scene = new LessonScene(plan, content);
                string key = ModelHash.OfText(Version, PictureSet.Version, model, scene.Description);
                if (ReadKey(path) == key)
                {
                    if (Progress) Console.WriteLine($"ready {plan.Video}");
                    return;
                }
                int frames = (int)MathF.Round(scene.Duration * Fps);
                int reported = -1;
                Encode(path, Width, Height, Fps, frames, i => scene.Frame(i / (float)Fps, Width, Height).Rgb24(), key, done =>
                {
                    if (!Progress || done - reported < Fps && done < frames) return;
                    reported = done;
                    Console.WriteLine($"clip {plan.Video} {done} {frames}");
                }, stop.Token, threads);
                // A clip moved between the packaged and the served folder leaves no copy behind.
                var other = Path.Combine(assetsDir, IsPackaged(plan) ? ServedFolder : PackagedFolder, plan.Video + ".mp4");
                if (File.Exists(other) && ReadKey(other) != null) File.Delete(other);
                Interlocked.Increment(ref made);
                Console.WriteLine(Progress ? $"ready {plan.Video}" : $"videos: {RelativePath(plan)} ({frames / (float)Fps:F1} s)");
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (Progress) Console.WriteLine($"failed {plan.Video}: {e.Message.ReplaceLineEndings(" ")}");
                lock (errors) errors.Add($"{plan.Video}: {e.Message}");
            }
        }
    }

    /// <summary>The named lessons first in the order given, then the rest by category and table order.</summary>
    public static List<LessonPlan> Order(IReadOnlyList<LessonPlan> plans, IReadOnlyList<string> first)
    {
        var rank = first.Select((id, i) => (id, i)).GroupBy(x => x.id).ToDictionary(g => g.Key, g => g.First().i, StringComparer.Ordinal);
        return plans.Select((p, i) => (p, i))
            .OrderBy(x => rank.TryGetValue(x.p.Id, out var r) ? r : int.MaxValue)
            .ThenBy(x => x.p.Type).ThenBy(x => x.i).Select(x => x.p).ToList();
    }

    private static bool ParentGone()
    {
        if (ParentProcess <= 0) return false;
        try
        {
            using var p = Process.GetProcessById(ParentProcess);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    private static FileStream TakeLock(string path)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (watch.Elapsed < TimeSpan.FromMinutes(30))
            {
                if (ParentGone()) throw new OperationCanceledException("the app that asked for the clips has ended");
                Thread.Sleep(500);
            }
        }
    }

    /// <summary>
    /// Encodes frames (8-bit RGB rows) to an H.264 MP4 at <paramref name="path"/> with ffmpeg: single-threaded, bit-exact
    /// container, no time stamps, so the same frames give the same file. The key goes into the clip's comment.
    /// </summary>
    public static void Encode(string path, int width, int height, int fps, int frames, Func<int, byte[]> frame, string key = "", Action<int>? progress = null, CancellationToken cancel = default, int threads = 0)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".part.mp4";
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{width}x{height}", "-r", fps.ToString(CultureInfo.InvariantCulture), "-i", "-",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "23", "-pix_fmt", "yuv420p", "-g", (fps * 2).ToString(CultureInfo.InvariantCulture),
            "-threads", "1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-map_metadata", "-1",
            "-metadata", "comment=" + KeyMarker + key, "-movflags", "+faststart", "-f", "mp4", tmp,
        })
            psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("ffmpeg is needed for the lesson clips: install the Debian package ffmpeg (scripts/deps.sh videos)", e);
        }
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            try
            {
                using var stdin = p.StandardInput.BaseStream;
                // Frames are drawn a batch at a time on several threads and written in order; the next batch is
                // drawn while the encoder takes the last one.
                if (threads <= 0) threads = FrameThreads;
                int batch = Math.Max(2, threads * 2);
                Task writing = Task.CompletedTask;
                for (int start = 0; start < frames; start += batch)
                {
                    cancel.ThrowIfCancellationRequested();
                    int count = Math.Min(batch, frames - start);
                    var drawn = new byte[count][];
                    Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, j => drawn[j] = frame(start + j));
                    writing.GetAwaiter().GetResult();
                    int first = start;
                    writing = Task.Run(() =>
                    {
                        for (int j = 0; j < drawn.Length; j++)
                        {
                            if (drawn[j].Length != width * height * 3) throw new InvalidDataException($"frame {first + j} has {drawn[j].Length} bytes");
                            stdin.Write(drawn[j]);
                        }
                        progress?.Invoke(first + drawn.Length);
                    });
                }
                writing.GetAwaiter().GetResult();
            }
            catch (IOException e)
            {
                p.WaitForExit();
                throw new InvalidOperationException($"ffmpeg stopped: {err.Result.Trim()}", e);
            }
            catch (Exception)
            {
                // Stopped part-way (cancelled, or a frame failed): no half clip is left behind.
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
                File.Delete(tmp);
                throw;
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                File.Delete(tmp);
                throw new InvalidOperationException($"ffmpeg failed ({p.ExitCode}): {err.Result.Trim()}");
            }
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Threads that draw the frames of one clip.</summary>
    public static int FrameThreads => Math.Max(1, (Environment.ProcessorCount + ClipsAtOnce - 1) / ClipsAtOnce);

    /// <summary>The key a clip was made with, or null (missing file, not ours).</summary>
    public static string? ReadKey(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            var buf = new byte[Math.Min(f.Length, 1 << 18)];
            int n = f.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
            var text = Encoding.Latin1.GetString(buf, 0, n);
            int at = text.IndexOf(KeyMarker, StringComparison.Ordinal);
            if (at < 0) return null;
            int start = at + KeyMarker.Length, end = start;
            while (end < text.Length && Uri.IsHexDigit(text[end])) end++;
            return text[start..end];
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// A tiny clip for tests: <paramref name="frames"/> frames of the first lesson scene's opening, drawn small. Needs
    /// the built tables in <paramref name="assetsDir"/>.
    /// </summary>
    public static string WriteFixture(string path, string assetsDir, int frames = 10, int width = 160, int height = 90)
    {
        var content = new ContentTables(assetsDir);
        var plan = LessonPlan.Load(content).First();
        var scene = new LessonScene(plan, content);
        Encode(path, width, height, Fps, frames, i => scene.Frame(i / (float)Fps, width, height).Rgb24(), ModelHash.OfText("fixture", frames.ToString(CultureInfo.InvariantCulture)));
        return path;
    }
}
