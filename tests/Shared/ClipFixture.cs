using System.Diagnostics;

namespace AcuAtlas.Tests.Shared;

/// <summary>
/// Makes small H.264 MP4 clips with ffmpeg for the video tests (a test pattern, a few frames), and
/// damaged copies of them. Tests that need one are skipped with a reason when ffmpeg is missing.
/// </summary>
public static class ClipFixture
{
    private static readonly Lazy<bool> s_hasFfmpeg = new(() =>
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, RedirectStandardError = true });
            if (p == null) return false;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public static bool HasFfmpeg => s_hasFfmpeg.Value;

    public const string NoFfmpeg = "ffmpeg is not installed (scripts/deps.sh installs it)";

    /// <summary>Writes a clip of the given length, frame rate and size; returns its path.</summary>
    public static string Make(string path, double seconds, int fps, int width = 64, int height = 48)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var args = string.Format(inv, "-loglevel error -y -f lavfi -i testsrc2=s={0}x{1}:r={2}:d={3} -c:v libx264 -preset ultrafast -pix_fmt yuv420p -movflags +faststart -f mp4 \"{4}\"",
            width, height, fps, seconds, path);
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true })!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err);
        return path;
    }

    /// <summary>The first <paramref name="keep"/> bytes of a clip, as a cut-off download would leave it.</summary>
    public static byte[] Truncated(string clip, int keep) => File.ReadAllBytes(clip)[..keep];

    /// <summary>A copy whose media header has no time scale: a video without frame rate.</summary>
    public static byte[] WithoutTiming(string clip)
    {
        var b = File.ReadAllBytes(clip);
        for (int i = 4; i + 24 < b.Length; i++)
        {
            if (b[i] != 'm' || b[i + 1] != 'd' || b[i + 2] != 'h' || b[i + 3] != 'd') continue;
            int ts = i + 4 + (b[i + 4] == 1 ? 20 : 12);
            b[ts] = b[ts + 1] = b[ts + 2] = b[ts + 3] = 0;
            return b;
        }
        throw new InvalidOperationException("no media header in " + clip);
    }
}

/// <summary>A test that needs ffmpeg to make its clips: skipped, with the reason, where it is missing.</summary>
public sealed class FfmpegFactAttribute : Xunit.FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!ClipFixture.HasFfmpeg) Skip = ClipFixture.NoFfmpeg;
    }
}

/// <summary>A table of cases that needs ffmpeg to make its clips.</summary>
public sealed class FfmpegTheoryAttribute : Xunit.TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!ClipFixture.HasFfmpeg) Skip = ClipFixture.NoFfmpeg;
    }
}
