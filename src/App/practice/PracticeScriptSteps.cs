using System.Globalization;
using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Scripting;

namespace AcuAtlas.App;

/// <summary>
/// Steps of the scripted runner for the point-finding round:
///   locate-wait               run frames until the round's screen is up on the body (at most 60 s)
///   locate-tap DX DY          turn the view to the asked point, then tap the skin DX, DY screen pixels from it
/// </summary>
public static class PracticeScriptSteps
{
    public static void AddTo(ScriptRunner runner)
    {
        runner.Commands["locate-wait"] = _ =>
        {
            var host = Host.Current;
            if (host == null) return "no host to run frames";
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (UI.GetUI<UI_PracticeLocate>() is { CurQuest: not null }) return null;
                host.Step();
                if (host.Backend.IsHeadless) Thread.Sleep(1);
            }
            return "the point-finding round did not open (see the log)";
        };
        runner.Commands["locate-tap"] = rest =>
        {
            var a = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (a.Length != 2 || !float.TryParse(a[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var dx)
                || !float.TryParse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var dy)) return "usage: locate-tap DX DY";
            return TapNearPoint(dx, dy);
        };
    }

    /// <summary>Turns the view to the asked point and taps the skin (dx, dy) screen pixels from it; an error text or null.</summary>
    public static string? TapNearPoint(float dx, float dy)
    {
        var ui = UI.GetUI<UI_PracticeLocate>();
        var host = Host.Current;
        if (ui?.CurQuest is not { } q || host == null) return "no point-finding question is open";
        // Turn to the point as a learner would: show it, let the view find it, hide it again.
        MainManager.ShowNode(q.mKey, false);
        MainManager.LocationNode(q.mKey);
        float end = Time.Elapsed + MainManager.LocateTweenSeconds + 0.1f;
        for (int guard = 0; Time.Elapsed < end && guard < 1000; guard++) host.Step();
        var cam = MainManager.camera;
        var parts = NodeManager.FindNode(q.mKey.ID);
        if (cam == null || parts.Count == 0) return "the point has no object in the model";
        var p = MainManager.RenderToScreen(cam.WorldToScreenPoint(parts[0].Transform.Position));
        MainManager.HideNode(q.mKey.ID);
        var at = new Vector2(p.X + dx, p.Y - dy);
        var input = host.InputState;
        input.SetMousePosition(at);
        host.Step();
        input.PressMouse(0);
        host.Step();
        input.ReleaseMouse(0);
        host.Step();
        return ui.mAnswered ? null : "the tap did not meet the skin";
    }
}
