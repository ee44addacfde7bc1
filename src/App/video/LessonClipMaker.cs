using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Makes the lesson clips that are not there yet, in the background, after the window has opened: the asset
/// builder runs as a child process of lower priority and writes into the app's own asset folder, the featured lessons
/// of the home screen first. The lesson rows ask how far each clip is; a finished clip plays at once. The builder
/// keeps a clip whose inputs did not change, so on later starts it only checks and ends. The app never waits for it.
/// </summary>
public static class LessonClipMaker
{
    /// <summary>Where one lesson's clip is.</summary>
    public enum ClipState
    {
        /// <summary>The maker does not run (or never named this clip).</summary>
        None,

        /// <summary>Waiting for its turn.</summary>
        Queued,

        /// <summary>Being drawn; <see cref="Progress"/> says how far.</summary>
        Making,

        /// <summary>Made (or found up to date) in this run.</summary>
        Ready,

        /// <summary>The builder could not make it (the log says why).</summary>
        Failed,
    }

    private sealed class Run
    {
        public Process? Process;
        public readonly ConcurrentDictionary<string, (int Done, int Total)> Making = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, bool> Ready = new(StringComparer.Ordinal);
        public readonly ConcurrentDictionary<string, bool> Failed = new(StringComparer.Ordinal);
        public volatile bool Ended;
    }

    /// <summary>The maker of this run of the app; a reset stops it.</summary>
    private sealed class State : IDisposable
    {
        public Run? Run;
        public int Version;
        public readonly Stopwatch Since = new();

        public void Dispose() => StopRun(this);
    }

    private static State S => AppState.Of<State>();

    private static Run? CurrentRun
    {
        get => S.Run;
        set => S.Run = value;
    }

    /// <summary>Time since the maker started (zero before).</summary>
    public static TimeSpan SinceStart => S.Since.Elapsed;

    /// <summary>Whether the maker is still at work.</summary>
    public static bool IsRunning => CurrentRun is { Ended: false };

    /// <summary>The asset builder this app was built with, or null when it is not there (an app copied elsewhere).</summary>
    public static string? BuilderPath()
    {
        foreach (var a in typeof(LessonClipMaker).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == "AcuBuilderDll" && !string.IsNullOrEmpty(a.Value) && File.Exists(a.Value)) return a.Value;
        var beside = Path.Combine(AppContext.BaseDirectory, "builder", "AcuAtlas.AssetBuilder.dll");
        return File.Exists(beside) ? beside : null;
    }

    /// <summary>Starts the maker once (a second call does nothing). False, with a log line, when it cannot start.</summary>
    public static bool Start(IReadOnlyList<string> first)
    {
        if (CurrentRun != null) return true;
        var builder = BuilderPath();
        if (builder == null)
        {
            LogMgr.LogWarning("课程视频生成：找不到资源生成程序，未生成的课程视频不能播放");
            return false;
        }
        var run = new Run();
        var state = S;
        state.Run = run;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            builder, "--out", Application.AssetsPath, "--progress", "--first", string.Join(",", first),
            "--parent", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "videos",
        })
            psi.ArgumentList.Add(a);
        try
        {
            // The served folder must exist before the app's own server starts, or it serves no clips.
            Directory.CreateDirectory(EmbeddedServer.ServedVideoDir);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("the process did not start");
            run.Process = p;
            try
            {
                p.PriorityClass = ProcessPriorityClass.BelowNormal;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
            {
                // Runs at the usual priority then.
            }
            p.OutputDataReceived += (_, e) => { if (e.Data != null) OnLine(state, run, e.Data); };
            p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) LogMgr.LogWarning("课程视频生成：" + e.Data); };
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                run.Ended = true;
                Interlocked.Increment(ref state.Version);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            state.Since.Restart();
            LogMgr.Log("课程视频生成：开始");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            run.Ended = true;
            LogMgr.LogWarning("课程视频生成无法启动：" + e.Message);
            return false;
        }
    }

    /// <summary>Reads one progress line of the builder.</summary>
    internal static void OnLine(string line)
    {
        var state = S;
        OnLine(state, state.Run ??= new Run(), line);
    }

    private static void OnLine(State state, Run run, string line)
    {
        var parts = line.Split(' ');
        if (parts.Length == 4 && parts[0] == "clip" && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int done)
            && int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out int total) && total > 0)
        {
            run.Making[parts[1]] = (Math.Min(done, total), total);
        }
        else if (parts.Length == 2 && parts[0] == "ready")
        {
            run.Making.TryRemove(parts[1], out _);
            run.Ready[parts[1]] = true;
            Interlocked.Increment(ref state.Version);
        }
        else if (parts.Length >= 2 && parts[0] == "failed")
        {
            string name = parts[1].TrimEnd(':');
            run.Making.TryRemove(name, out _);
            run.Failed[name] = true;
            LogMgr.LogWarning("课程视频生成失败：" + line["failed ".Length..]);
        }
        else if (line.Length > 0) LogMgr.Log("课程视频生成：" + line);
    }

    /// <summary>Where the clip of a video name is, and how far it is made (0 to 1).</summary>
    public static (ClipState State, float Progress) StatusOf(string video)
    {
        var run = CurrentRun;
        if (run == null) return (ClipState.None, 0);
        if (run.Ready.ContainsKey(video)) return (ClipState.Ready, 1);
        if (run.Failed.ContainsKey(video)) return (ClipState.Failed, 0);
        if (run.Making.TryGetValue(video, out var m)) return (ClipState.Making, m.Done / (float)m.Total);
        return run.Ended || !IsLessonVideo(video) ? (ClipState.None, 0) : (ClipState.Queued, 0);
    }

    /// <summary>Whether a lesson of the lesson table plays this video (other videos are never made here).</summary>
    private static bool IsLessonVideo(string video)
    {
        foreach (var r in Data.GetData<DB_LiaoFa>())
            if (r.Video == video) return true;
        return false;
    }

    /// <summary>A change counter: it moves when a clip became ready or the maker ended.</summary>
    public static int Changes => Volatile.Read(ref S.Version);

    /// <summary>Stops the maker (the app ends); the clip being drawn is left unmade and made next time.</summary>
    public static void Stop() => StopRun(S);

    private static void StopRun(State state)
    {
        var run = state.Run;
        state.Run = null;
        if (run?.Process is not { } p) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
        p.Dispose();
    }

    /// <summary>For tests: forgets any run.</summary>
    internal static void Reset() => Stop();
}
