using System.Diagnostics;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// Finds the CJK font for the pictures the way the app finds its UI font: the file named by ACUATLAS_UI_FONT, else
/// what fontconfig gives for "Noto Sans CJK SC" (then "WenQuanYi Micro Hei"), else the usual Debian paths.
/// </summary>
public static class FontFinder
{
    public const string EnvironmentVariable = "ACUATLAS_UI_FONT";

    private static readonly string[] Families = { "Noto Sans CJK SC", "WenQuanYi Micro Hei", "Source Han Sans SC" };

    private static readonly (string Path, int Index)[] WellKnown =
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc", 2),
        ("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", 0),
    };

    public static (string Path, int Index) FindCjk()
    {
        var configured = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return (configured, 0);
            throw new FileNotFoundException($"the font \"{configured}\" named by {EnvironmentVariable} does not exist");
        }
        foreach (var family in Families)
        {
            var found = FcMatch(family);
            if (found != null) return found.Value;
        }
        foreach (var w in WellKnown)
            if (File.Exists(w.Path)) return w;
        throw new FileNotFoundException($"no Chinese font for the pictures: install fonts-noto-cjk, or set {EnvironmentVariable} to a .ttf, .otf or .ttc file");
    }

    private static (string, int)? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n%{family}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var lines = p.StandardOutput.ReadToEnd().Split('\n');
            if (!p.WaitForExit(5000) || p.ExitCode != 0) return null;
            if (lines.Length < 3 || !File.Exists(lines[0].Trim())) return null;
            // fontconfig substitutes another family when the asked one is missing: only take the real one.
            if (!lines[2].Split(',').Any(f => string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase))) return null;
            return (lines[0].Trim(), int.TryParse(lines[1].Trim(), out var i) ? i : 0);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
