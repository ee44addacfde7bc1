using System.Diagnostics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>
    /// Copies one file, replacing the target and creating its folder. A missing source writes
    /// "file not exist:" and the path to the error log and changes nothing.
    /// </summary>
    public static void CopyFile(string source, string target)
    {
        if (!File.Exists(source))
        {
            LogMgr.LogError("file not exist:" + source);
            return;
        }
        if (File.Exists(target)) File.Delete(target);
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        File.Copy(source, target);
    }

    /// <summary>Copies a folder tree: subfolders first (recursively), then the files of <paramref name="src"/> with <see cref="CopyFile"/>.</summary>
    public static void CopyDirectory(string src, string des)
    {
        if (!Directory.Exists(des)) Directory.CreateDirectory(des);
        foreach (var dir in Directory.GetDirectories(src))
        {
            var sub = Path.Combine(des, Path.GetFileName(dir));
            if (!Directory.Exists(sub)) Directory.CreateDirectory(sub);
            CopyDirectory(dir, sub);
        }
        foreach (var file in Directory.GetFiles(src)) CopyFile(file, Path.Combine(des, Path.GetFileName(file)));
    }

    /// <summary>Waits <paramref name="time"/> ms on this thread, launches <paramref name="path"/> from a background thread, then quits the app.</summary>
    public static void DelayRun(string path, int time)
    {
        if (time > 0) Thread.Sleep(time);
        var t = new Thread(() => run(path)) { IsBackground = true, Name = "delay-run" };
        t.Start();
        Application.Quit();
    }

    /// <summary>Starts the program at <paramref name="path"/> as a new process (no shell, no arguments).</summary>
    public static void run(string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo { FileName = path, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            LogMgr.LogError("cannot start " + path + ": " + e.Message);
        }
    }

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void CopyText(string text) => Clipboard.Text = text;

    /// <summary>Shows the Windows on-screen keyboard unless it is already running; elsewhere the desktop keyboard is used and nothing happens.</summary>
    public static void ShowJP()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            var running = Process.GetProcessesByName("osk");
            bool alive = running.Any(p => !p.HasExited);
            foreach (var p in running) p.Dispose();
            if (!alive) Process.Start(new ProcessStartInfo { FileName = "osk.exe", UseShellExecute = true })?.Dispose();
        }
        catch (Exception)
        {
            // The keyboard is a convenience: whatever fails here is ignored.
        }
    }

    /// <summary>Ends the first running on-screen keyboard process, if it has not exited.</summary>
    public static void HideJP()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            var running = Process.GetProcessesByName("osk");
            if (running.Length > 0 && !running[0].HasExited) running[0].Kill();
            foreach (var p in running) p.Dispose();
        }
        catch (Exception)
        {
            // As in ShowJP.
        }
    }
}
