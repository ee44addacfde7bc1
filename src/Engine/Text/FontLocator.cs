using System.Diagnostics;

namespace AcuAtlas.Engine.Text;

/// <summary>
/// Finds the font files of the UI: the configured CJK font, else the one fontconfig picks for
/// "Noto Sans CJK SC" (then "WenQuanYi Micro Hei"), plus a Latin fallback face.
/// </summary>
public static class FontLocator
{
    /// <summary>Name of the environment variable and settings key that name the UI font file.</summary>
    public const string SettingName = "ui_font";
    public const string EnvironmentVariable = "ACUATLAS_UI_FONT";

    /// <summary>Set by the host from the settings store before the first text is drawn; wins over everything else.</summary>
    public static string? ConfiguredPath { get; set; }

    private static readonly string[] CjkFamilies = ["Noto Sans CJK SC", "WenQuanYi Micro Hei", "Source Han Sans SC", "Microsoft YaHei", "PingFang SC"];

    private static readonly string[] WellKnownCjkFiles =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    ];

    /// <summary>The primary (CJK) font file.</summary>
    /// <exception cref="FontLoadException">No usable font: the message names the setting to fix it.</exception>
    public static FontFileRef FindCjkFont()
    {
        var configured = ConfiguredPath;
        if (string.IsNullOrWhiteSpace(configured))
            configured = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return new FontFileRef(configured, 0);
            throw new FontLoadException(
                $"The UI font \"{configured}\" given by the setting \"{SettingName}\" ({EnvironmentVariable}) does not exist.");
        }
        foreach (var family in CjkFamilies)
        {
            var found = FcMatch(family, requireFamily: true);
            if (found != null) return found.Value;
        }
        foreach (var path in WellKnownCjkFiles)
            if (File.Exists(path)) return new FontFileRef(path, path.Contains("NotoSansCJK") ? 2 : 0);
        throw new FontLoadException(
            $"No Chinese font found. Install the package fonts-noto-cjk, or set the setting \"{SettingName}\" " +
            $"(environment variable {EnvironmentVariable}) to a .ttf, .otf or .ttc file.");
    }

    /// <summary>A general sans-serif face for characters the CJK font lacks, or null.</summary>
    public static FontFileRef? FindFallbackFont()
    {
        var found = FcMatch("sans-serif", requireFamily: false);
        if (found != null) return found;
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "C:\\Windows\\Fonts\\arial.ttf" })
            if (File.Exists(p)) return new FontFileRef(p, 0);
        return null;
    }

    /// <summary>Asks fontconfig for the file of a family; null when fontconfig is absent or substitutes another family.</summary>
    internal static FontFileRef? FcMatch(string family, bool requireFamily)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Arguments go through the list form: no shell sees the family name.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n%{index}\n%{family}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0) return null;
            var lines = output.Split('\n');
            var file = lines[0].Trim();
            if (file.Length == 0 || !File.Exists(file)) return null;
            if (requireFamily)
            {
                var families = lines.Length > 2 ? lines[2] : "";
                if (!families.Split(',').Any(f => string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase)))
                    return null;
            }
            var index = lines.Length > 1 && int.TryParse(lines[1].Trim(), out var i) ? i : 0;
            return new FontFileRef(file, index);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
