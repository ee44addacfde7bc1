using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Scripting;

namespace AcuAtlas.App;

/// <summary>
/// "spin DEGREES FRAMES": turns the model by DEGREES every frame for FRAMES frames with the frame-rate cap
/// off, and prints the median and the 90th percentile of the frames' wall times (the whole frame: behaviours,
/// the visibility check, layout and drawing). The figure of a drawn frame, in the window or headless.
/// </summary>
public static class FrameTimeScriptSteps
{
    public static void AddTo(ScriptRunner runner)
    {
        runner.Commands["spin"] = rest =>
        {
            var a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (a.Length != 2 || !float.TryParse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var deg)
                || !int.TryParse(a[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                return "usage: spin DEGREES FRAMES";
            var pivot = MainManager.mObjRole;
            var host = Host.Current;
            if (pivot == null || host == null) return "no model pivot";
            int cap = Application.TargetFrameRate;
            Application.TargetFrameRate = 0;
            var ms = new double[frames];
            try
            {
                for (int k = 0; k < frames && !host.QuitRequested; k++)
                {
                    long start = Stopwatch.GetTimestamp();
                    pivot.Transform.Rotate(new Vector3(0, deg, 0), true);
                    MainManager.CheckNodeShow();
                    MainManager.RefreshNodePos();
                    host.Step();
                    ms[k] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
            finally
            {
                Application.TargetFrameRate = cap;
            }
            Array.Sort(ms);
            double median = ms[frames / 2], p90 = ms[Math.Min(frames - 1, frames * 9 / 10)];
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "spin: {0} frames, median {1:0.00} ms ({2:0.0} fps), 90th percentile {3:0.00} ms", frames, median, 1000 / median, p90));
            return null;
        };
    }
}
