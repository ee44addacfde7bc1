using AcuAtlas.App;
using AcuAtlas.Engine;

namespace AcuAtlas.App.Tests.Core;

[Collection("app")]
public sealed class LogMgrTests
{
    private static string LogDir(AppTestHost h) => Path.Combine(h.DataDir, "log");

    [Fact]
    public void File_names_carry_the_start_time_digits()
    {
        using var h = new AppTestHost();
        var t = new DateTime(2021, 6, 30, 9, 5, 7);
        LogMgr.Init(t, t.AddSeconds(1));
        Assert.Equal(Path.Combine(Path.GetFullPath(LogDir(h)), "20210630090507.log"), LogMgr.mLogPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(LogDir(h)), "error_20210630090508.log"), LogMgr.mErrorPath);
        Assert.DoesNotContain("//", LogMgr.mLogPath);
        Assert.DoesNotContain("//", LogMgr.mErrorPath);
    }

    [Fact]
    public void Lines_carry_the_level_letter_and_exceptions_go_to_the_error_log()
    {
        using var h = new AppTestHost();
        LogMgr.LogWarning("x");
        LogMgr.Log(5);
        Debug.LogWarning("engine warning");
        Debug.LogError("engine error");
        Debug.LogAssertion("engine assert");
        Debug.Log("engine info");
        var general = File.ReadAllLines(LogMgr.mLogPath);
        Assert.Equal(new[] { "w x", "i 5", "w engine warning", "e engine error", "a engine assert", "i engine info" }, general);
        Assert.False(File.Exists(LogMgr.mErrorPath));

        try { throw new InvalidOperationException("boom"); }
        catch (Exception e) { Debug.LogException(e); }
        var error = File.ReadAllText(LogMgr.mErrorPath);
        Assert.StartsWith("InvalidOperationException: boom" + Environment.NewLine, error);
        Assert.Contains("LogMgrTests", error); // the stack trace follows
        Assert.Equal(general.Length, File.ReadAllLines(LogMgr.mLogPath).Length);
    }

    [Theory]
    [InlineData("name\0with a NUL", "w name\\u0000with a NUL")]
    [InlineData("two\nlines\r", "w two\\u000Alines\\u000D")]
    [InlineData("\u001b[31mred\u001b[0m", "w \\u001B[31mred\\u001B[0m")]
    [InlineData("穴位 \t 𠀀 a\\b", "w 穴位 \t 𠀀 a\\b")]
    public void A_message_is_written_as_one_line_of_text_with_its_control_characters_escaped(string message, string line)
    {
        using var h = new AppTestHost();
        LogMgr.LogWarning(message);
        Assert.Equal(line, Assert.Single(File.ReadAllLines(LogMgr.mLogPath)));
    }

    [Fact]
    public void Two_threads_logging_at_once_write_whole_lines()
    {
        using var h = new AppTestHost();
        const int n = 400;
        var a = new Thread(() => { for (int i = 0; i < n; i++) Debug.Log("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa" + i); });
        var b = new Thread(() => { for (int i = 0; i < n; i++) LogMgr.LogWarning("bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb" + i); });
        a.Start(); b.Start(); a.Join(); b.Join();
        var lines = File.ReadAllLines(LogMgr.mLogPath);
        Assert.Equal(2 * n, lines.Length);
        Assert.All(lines, l => Assert.Matches("^(i a{40}|w b{40})[0-9]+$", l));
    }

    [Fact]
    public void A_log_folder_that_cannot_be_written_loses_lines_quietly_and_logging_resumes_once_it_can()
    {
        using var h = new AppTestHost();
        Directory.Delete(LogDir(h), true);
        File.WriteAllText(LogDir(h), "not a folder");
        LogMgr.Init();
        var lines = new List<string>();
        LogMgr.LineWritten += lines.Add;
        LogMgr.Log("lost");
        Debug.LogException(new Exception("also lost"));
        Assert.Empty(lines); // nothing reported as written
        Assert.Equal("not a folder", File.ReadAllText(LogDir(h))); // and nothing written over what blocks the folder

        File.Delete(LogDir(h));
        LogMgr.Init();
        LogMgr.Log("back");
        Assert.Equal(new[] { "i back" }, File.ReadAllLines(LogMgr.mLogPath));
    }
}
