using System.Diagnostics;

namespace AcuAtlas.App.Tests.Ui;

/// <summary>A test that needs a display and the X tools that act as a user (xdotool) and read the window (xprop).</summary>
public sealed class XToolsFactAttribute : FactAttribute
{
    public XToolsFactAttribute()
    {
        if (!WindowScriptTests.XvfbAvailable) Skip = "Xvfb is not installed (xvfb-run not found): the window is not tested";
        else if (!WindowPlatformTests.OnPath("xdotool") || !WindowPlatformTests.OnPath("xprop")) Skip = "xdotool or xprop is not installed (scripts/deps.sh test installs them)";
    }
}

/// <summary>The window as the desktop meets it: real input from the X server, its class, its icon, its size.</summary>
public sealed class WindowPlatformTests
{
    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Runs the app with a script under Xvfb and, beside it on the same display, a shell script that
    /// starts once the app's script wrote the screenshot "ready.png"; returns the exit code and the output of both.
    /// </summary>
    private static (int code, string output) RunWithUser(string script, string user, string dir, string screen = "1280x720")
    {
        var steps = Path.Combine(dir, "steps.txt");
        File.WriteAllText(steps, script);
        var app = string.Join(' ', new[] { "dotnet", Path.Combine(AppContext.BaseDirectory, "AcuAtlas.dll"), "--data-dir", Path.Combine(dir, "data"),
            "--script", steps, "--screenshot-dir", dir, "--assets", AppTestHost.PackagedAssets }.Select(Quote));
        var shell = Path.Combine(dir, "session.sh");
        File.WriteAllText(shell, $$"""
            {{app}} &
            app=$!
            for i in $(seq 300); do [ -f {{Quote(Path.Combine(dir, "ready.png"))}} ] && break; sleep 0.1; done
            win=$(xdotool search --classname acuatlas | head -1)
            {{user}}
            wait $app
            """);
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "bash", shell }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the app did not finish its script in 120 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    [XToolsFact]
    public void A_quick_click_a_fast_combination_a_long_burst_of_typing_and_a_held_key_from_the_x_server_all_arrive()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-window-").FullName;
        try
        {
            // The click's press and release, and each burst of keys, reach the window between two frames;
            // Backspace held for 1.5 s repeats at the X server's rate (after 0.66 s, 25 a second) and empties the field.
            // The burst, the combination and the retyping are half a second apart: launched back to back, the X
            // test tool's three processes lost events on this machine (a part of the burst and the combination,
            // in about half the runs), before they reached the window. The waits are long because a
            // software-drawn window on a busy machine can take seconds to catch up.
            var (code, output) = RunWithUser("""
                wait 1
                shot ready.png
                wait 6
                expect-text text_model_name 人体模型
                press btn_sousuo
                press input_sousuo
                shot ready.png
                wait 8
                expect-text input_sousuo zusanli
                shot ready.png
                wait 8
                expect-text input_sousuo
                """, """
                xdotool mousemove 1030 160 click 1
                rm -f ready.png; for i in $(seq 300); do [ -f ready.png ] && break; sleep 0.1; done
                xdotool type --delay 0 'zusanliweiyuxiaotuiwaicedubixiasancunjuxi'
                sleep 0.5; xdotool key --delay 0 ctrl+a BackSpace; sleep 0.5
                xdotool type --delay 0 zusanli
                rm -f ready.png; for i in $(seq 300); do [ -f ready.png ] && break; sleep 0.1; done
                xdotool keydown BackSpace; sleep 1.5; xdotool keyup BackSpace
                """.Replace("ready.png", Quote(Path.Combine(dir, "ready.png"))), dir);
            Assert.True(code == 0, output);
            Assert.Contains("all steps passed", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [XToolsFact]
    public void The_window_has_its_ascii_class_and_icon_its_view_texture_follows_a_resize_and_the_next_start_keeps_the_size()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-window-").FullName;
        try
        {
            var (code, output) = RunWithUser("""
                wait 1
                browse body
                wait 0.5
                shot ready.png
                expect-view-texture
                resize 2560 1440
                wait 0.3
                expect-view-texture
                pointer-on ST36
                expect-under-pointer ST36 4
                shot big.png
                resize 1100 650
                expect-view-texture
                """, """
                xprop -id "$win" WM_CLASS _NET_WM_ICON | cut -c1-80
                """, dir, screen: "2560x1440");
            Assert.True(code == 0, output);
            Assert.Contains("all steps passed", output);
            Assert.Contains("WM_CLASS(STRING) = \"acuatlas\", \"acuatlas\"", output);
            Assert.Contains("_NET_WM_ICON(CARDINAL) = ", output);
            var big = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "big.png")));
            Assert.Equal((2560, 1440), (big.Width, big.Height));
            // The closing size is kept for the next start.
            var settings = File.ReadAllText(Path.Combine(dir, "data", "settings.json"));
            Assert.Contains("\"window_width\": 1100", settings);
            Assert.Contains("\"window_height\": 650", settings);
            // And the next start opens the window at that size.
            var (code2, output2) = WindowScriptTests.RunApp("wait 0.5\nshot second.png\n", dir);
            Assert.True(code2 == 0, output2);
            var second = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, "second.png")));
            Assert.Equal((1100, 650), (second.Width, second.Height));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
