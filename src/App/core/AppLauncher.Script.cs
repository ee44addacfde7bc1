using AcuAtlas.Engine;
using AcuAtlas.Engine.Scripting;

namespace AcuAtlas.App;

public static partial class AppLauncher
{
    // --script FILE: run the steps of FILE (in the window, or headless with --headless), then exit.
    // --screenshot-dir DIR: where "shot" writes (default the current folder).
    static partial void ParseExtraOption(Options o, string option, Func<string> next, ref bool handled)
    {
        switch (option)
        {
            case "--script":
            case "--screenshot-dir":
                o.Extra[option] = next();
                handled = true;
                break;
            // Lesson clips made in the background: on by default in a window, off in scripted and headless runs.
            case "--make-clips":
            case "--no-clips":
                o.Extra[option] = "";
                handled = true;
                break;
        }
    }

    static partial void RunMode(Host host, Options o, ref int code, ref bool ran)
    {
        if (!o.Extra.TryGetValue("--script", out var file)) return;
        ran = true;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"acuatlas: the script {file} cannot be read: {e.Message}");
            code = 2;
            return;
        }
        var shots = o.Extra.TryGetValue("--screenshot-dir", out var dir) ? dir : Directory.GetCurrentDirectory();
        var runner = new ScriptRunner(host, shots, Console.Out, LogFileContains);
        // A model opening behind its loading screen is background work a headless wait lets finish.
        runner.BusyChecks.Add(() => MainManager.IsLoading);
        AddScreenSteps(runner);
        ModelScriptSteps.AddTo(runner);
        VideoScriptSteps.AddTo(runner);
        PracticeScriptSteps.AddTo(runner);
        AccountScriptSteps.AddTo(runner);
        NeedleScriptSteps.AddTo(runner);
        DemoScriptSteps.AddTo(runner);
        FrameTimeScriptSteps.AddTo(runner);
        // The first frame opens the first screens before any step.
        host.Step();
        ReleaseCollections();
        // No step runs on content that could not be loaded (the caller says why).
        if (Main.StartupError != null) return;
        if (o.Extra.ContainsKey("--make-clips")) StartClipMaker();
        code = runner.Run(lines, Path.GetFileName(file));
    }

    /// <summary>
    /// Steps for looking at the shared screens: "open UI_Dialog|UI_Dialog_2|UI_Dialog_3|UI_Dialog_4 TEXT",
    /// "open-drag …" (the same, draggable), "open-template NAME" (any template of UIPrefabs as a plain screen),
    /// "toast TEXT", "tips TEXT", "loading SECONDS".
    /// </summary>
    private static void AddScreenSteps(ScriptRunner runner)
    {
        string? Open(string rest, bool drag)
        {
            var sp = rest.IndexOf(' ');
            var name = sp < 0 ? rest : rest[..sp];
            var text = sp < 0 ? "" : rest[(sp + 1)..].Replace("\\n", "\n");
            try
            {
                switch (name)
                {
                    case nameof(UI_Dialog): UI.EnterUI<UI_Dialog>().InitData(text, null, drag); return null;
                    case nameof(UI_Dialog_2): UI_Dialog_2.ShowDialog(text, drag); return null;
                    case nameof(UI_Dialog_3): UI_Dialog_3.ShowDialog(text, null, drag); return null;
                    case nameof(UI_Dialog_4): UI_Dialog_4.ShowDialog(text, null, drag); return null;
                    case nameof(UI_Loading): UI.EnterUI<UI_Loading>(); return null;
                    default: return $"no screen \"{name}\" can be opened from a script";
                }
            }
            catch (InvalidOperationException e)
            {
                return e.Message;
            }
        }
        runner.Commands["open"] = rest => Open(rest, false);
        runner.Commands["expect-view-texture"] = _ =>
        {
            var (w, h) = Main.ViewTextureSize(Screen.Width, Screen.Height);
            var rt = MainManager.rt;
            if (rt == null) return "there is no view texture";
            if (rt.Width != w || rt.Height != h) return $"the view texture is {rt.Width}x{rt.Height}, the window {Screen.Width}x{Screen.Height} asks for {w}x{h}";
            if (MainManager.camera?.TargetTexture != rt) return "the main camera does not draw into the view texture";
            return null;
        };
        runner.Commands["open-template"] = rest =>
        {
            try
            {
                UI.EnterTemplate(rest.Trim());
                return null;
            }
            catch (InvalidOperationException e)
            {
                return e.Message;
            }
        };
        runner.Commands["open-drag"] = rest => Open(rest, true);
        runner.Commands["toast"] = rest => { Tools.MessageHint(rest); return null; };
        runner.Commands["tips"] = rest => { Tools.MessageTips(rest); return null; };
        runner.Commands["loading"] = rest =>
        {
            if (!float.TryParse(rest, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t)) return "usage: loading SECONDS";
            Tools.ShowLoading(t);
            return null;
        };
    }

    /// <summary>Whether this run's general log file holds a line containing <paramref name="text"/>.</summary>
    private static bool LogFileContains(string text)
    {
        try
        {
            var path = LogMgr.mLogPath;
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
