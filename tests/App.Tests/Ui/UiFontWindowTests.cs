namespace AcuAtlas.App.Tests.Ui;

/// <summary>A UI font setting that names no usable font still leaves every screen with its text.</summary>
public sealed class UiFontWindowTests
{
    [XvfbFact]
    public void A_bad_ui_font_falls_back_to_the_system_font_and_the_dialog_shows_its_text()
    {
        var dir = Directory.CreateTempSubdirectory("acuatlas-window-").FullName;
        try
        {
            var notAFont = Path.Combine(dir, "notes.ttf");
            File.WriteAllText(notAFont, "this is a note, not a font");
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            File.WriteAllText(Path.Combine(dir, "data", "settings.json"),
                System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["ui_font"] = notAFont }));
            var (code, output) = WindowScriptTests.RunApp("""
                frames 3
                open UI_Dialog 是否退出程序？
                wait 0.2
                expect-text text_info 是否退出程序？
                shot dialog.png
                expect-log cannot be used
                """, dir);
            Assert.True(code == 0, output);
            Assert.Contains("all steps passed", output);
            Assert.InRange(WindowScriptTests.DarkPixels(Path.Combine(dir, "dialog.png"), 540, 330, 740, 375), 150, 6000);
            var log = Directory.GetFiles(Path.Combine(dir, "data", "log"), "*.log").Single(f => !Path.GetFileName(f).StartsWith("error_"));
            Assert.Contains(File.ReadAllLines(log).Select(AcuAtlas.App.Tests.Core.LogMgrTests.WithoutTime), l => l.StartsWith($"w the UI font \"{notAFont}\" named by the setting \"ui_font\" cannot be used (")
                && l.Contains("is not a font file"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
