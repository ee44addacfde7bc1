using System.Diagnostics;

namespace AcuAtlas.App.Tests.Ui;

/// <summary>A test that runs a template script: only where python3 and the repository's scripts are at hand.</summary>
public sealed class TemplateScriptFactAttribute : FactAttribute
{
    public TemplateScriptFactAttribute()
    {
        if (TemplateScriptTests.RepoRoot() == null) Skip = "the repository's scripts are not next to this build";
        else if (!TemplateScriptTests.HasPython) Skip = "python3 is not installed: the template script cannot run";
    }
}

/// <summary>A template written by a script is the script's output: a change made to the template alone would be lost the next time the script runs.</summary>
public sealed class TemplateScriptTests
{
    internal static string? RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "scripts", "templates", "ui_modelinfo.py"))) return d.FullName;
        return null;
    }

    internal static bool HasPython => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "python3")));

    [TemplateScriptFact]
    public void The_model_screen_template_is_what_its_script_writes()
    {
        var root = RepoRoot()!;
        var dir = Directory.CreateTempSubdirectory("acuatlas-template-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "assets", "UIPrefabs"));
            var psi = new ProcessStartInfo("python3") { WorkingDirectory = dir, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(root, "scripts", "templates", "ui_modelinfo.py"));
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "the script failed: " + err);
            foreach (var name in new[] { "UI_ModelInfo.json", "UI_NodeImg.json" })
            {
                var written = File.ReadAllText(Path.Combine(dir, "assets", "UIPrefabs", name));
                var packaged = File.ReadAllText(Path.Combine(root, "assets", "UIPrefabs", name));
                Assert.True(written == packaged, $"assets/UIPrefabs/{name} differs from what scripts/templates/ui_modelinfo.py writes: change the script and run it");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
