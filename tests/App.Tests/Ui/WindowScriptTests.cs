using System.Diagnostics;
using StbImageSharp;

namespace AcuAtlas.App.Tests.Ui;

/// <summary>A test that needs a display: it runs only where xvfb-run is installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!WindowScriptTests.XvfbAvailable) Skip = "Xvfb is not installed (xvfb-run not found): the window is not tested";
    }
}

/// <summary>A theory that needs a display: it runs only where xvfb-run is installed.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!WindowScriptTests.XvfbAvailable) Skip = "Xvfb is not installed (xvfb-run not found): the window is not tested";
    }
}

/// <summary>The real window under Xvfb, driven by a script in a child process (the window wants the process's main thread).</summary>
public sealed class WindowScriptTests
{
    public static bool XvfbAvailable =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")));

    internal static (int code, string output) RunApp(string script, string dir, string? assets = null, string? size = null)
    {
        var scriptPath = Path.Combine(dir, "steps.txt");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", size == null ? "-screen 0 1280x720x24" : "-screen 0 2560x1440x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "AcuAtlas.dll"),
                     "--data-dir", Path.Combine(dir, "data"), "--script", scriptPath, "--screenshot-dir", dir,
                     "--assets", assets ?? AppTestHost.PackagedAssets })
            psi.ArgumentList.Add(a);
        if (size != null)
        {
            psi.ArgumentList.Add("--size");
            psi.ArgumentList.Add(size);
        }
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

    /// <summary>Pixels of the text colour (dark grey) inside a rectangle of a screenshot (top-left origin).</summary>
    internal static int DarkPixels(string png, int x0, int y0, int x1, int y1)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * img.Width + x) * 4;
                if (img.Data[o] < 110 && img.Data[o + 1] < 110 && img.Data[o + 2] < 110) n++;
            }
        return n;
    }

    [XvfbFact]
    public void The_shared_screens_draw_chinese_text_and_close_through_real_presses()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-window-").FullName;
        try
        {
            var (code, output) = RunApp("""
                frames 3
                open UI_Dialog 是否退出程序？
                wait 0.2
                expect-text text_info 是否退出程序？
                shot dialog.png
                press btn_close
                frames 2
                open UI_Dialog_3 确定删除这条记录吗？
                wait 0.2
                press btn_ok
                toast 网络连接失败
                wait 0.5
                shot toast.png
                expect-log backend=window
                """, dir);
            Assert.True(code == 0, output);
            Assert.Contains("all steps passed", output);
            // The message sits in the middle of the dialog panel: its glyphs are dark pixels there.
            Assert.InRange(DarkPixels(Path.Combine(dir, "dialog.png"), 540, 330, 740, 375), 150, 6000);
            // After the close the dialog is gone: the same place is empty.
            Assert.Equal(0, DarkPixels(Path.Combine(dir, "toast.png"), 540, 330, 740, 375));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [XvfbFact]
    public void Chinese_typed_into_an_input_field_shows_with_its_caret_and_a_list_scrolls_by_dragging()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-window-").FullName;
        try
        {
            // The packaged store plus a sample form with an input field, a slider and a scrolling list.
            var assets = Path.Combine(dir, "assets");
            foreach (var d in Directory.GetDirectories(AppTestHost.PackagedAssets, "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(assets, Path.GetRelativePath(AppTestHost.PackagedAssets, d)));
            foreach (var f in Directory.GetFiles(AppTestHost.PackagedAssets, "*", SearchOption.AllDirectories))
                File.Copy(f, Path.Combine(assets, Path.GetRelativePath(AppTestHost.PackagedAssets, f)));
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Ui", "UI_Sample.json"), Path.Combine(assets, "UIPrefabs", "UI_Sample.json"));
            var (code, output) = RunApp("""
                frames 2
                open-template UI_Sample
                wait 0.2
                press input_phone
                type 针灸穴位
                key Backspace
                type 位置
                frames 1
                shot typing.png
                expect-text input_phone 针灸穴位置
                shot before.png
                drag 940 500 940 300 0.3
                wait 0.5
                shot after.png
                """, dir, assets);
            Assert.True(code == 0, output);
            // Text and caret inside the input box.
            Assert.InRange(DarkPixels(Path.Combine(dir, "typing.png"), 140, 255, 260, 295), 200, 4000);
            // The list moved: its rows' text sits elsewhere after the drag.
            Assert.NotEqual(DarkPixels(Path.Combine(dir, "before.png"), 740, 170, 1000, 230), DarkPixels(Path.Combine(dir, "after.png"), 740, 170, 1000, 230));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [XvfbFact]
    public void A_failing_step_stops_the_run_with_its_line()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-window-").FullName;
        try
        {
            var (code, output) = RunApp("frames 2\n# a comment\npress btn_nothere\nframes 1\n", dir);
            Assert.NotEqual(0, code);
            Assert.Contains("steps.txt:3: press btn_nothere", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
