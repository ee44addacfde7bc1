using System.Globalization;
using AcuAtlas.Engine.Scripting;

namespace AcuAtlas.App;

/// <summary>
/// Steps of the scripted runner for the video screen:
///   video NAME           play a lesson video on the video screen (as a lesson row does)
///   video-wait-prepared  run frames until the open video screen's video is prepared (at most 30 s)
///   seek FRACTION        move the seek bar of the open video screen as a drag would (0 … 1)
///   volume FRACTION      move the volume slider of the open video screen
///   logo                 open the logo screen as an interactive start does
/// </summary>
public static class VideoScriptSteps
{
    public static void AddTo(ScriptRunner runner)
    {
        // A scripted run starts on the home screen, without the logo.
        UI_Logo.SkipAtStart = true;
        runner.Commands["video"] = rest =>
        {
            var name = rest.Trim();
            if (name.Length == 0) return "video needs a video name";
            FunManager.ShowVideo(name, null);
            return null;
        };
        runner.Commands["video-wait-prepared"] = _ =>
        {
            var host = AcuAtlas.Engine.Host.Current;
            if (host == null) return "no host to run frames";
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                var ui = UI.GetUI<UI_Video>();
                if (ui == null) return "the video screen closed (see the log)";
                if (ui.mVideo is { IsPrepared: true }) return null;
                host.Step();
                if (host.Backend.IsHeadless) Thread.Sleep(1);
            }
            return "the video was not prepared within 30 s";
        };
        runner.Commands["logo"] = _ =>
        {
            UI_Logo.SkipAtStart = false;
            UI_Logo.OpenAtStart();
            return UI.GetUI<UI_Logo>() != null ? null : "the logo screen did not open (is the logo clip packaged? see the log)";
        };
        runner.Commands["seek"] = rest => SetSlider(rest, ui => ui.mSliderBar);
        runner.Commands["volume"] = rest => SetSlider(rest, ui => ui.mSliderMusic);
    }

    private static string? SetSlider(string rest, Func<UI_Video, AcuAtlas.Engine.Gui.Slider?> pick)
    {
        if (!float.TryParse(rest.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return "needs a number from 0 to 1";
        var ui = UI.GetUI<UI_Video>();
        if (ui == null) return "no video screen is open";
        var slider = pick(ui);
        if (slider == null) return "the video screen has no such slider";
        slider.Value = v;
        return null;
    }
}
