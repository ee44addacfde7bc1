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
}
