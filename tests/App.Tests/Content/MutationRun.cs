using AcuAtlas.App;
using AcuAtlas.Engine;

namespace AcuAtlas.App.Tests.Content;

/// <summary>
/// Starts the app headless on a copy of the packaged tables (models left out) once per seeded mutation
/// and sorts the outcomes: stopped with a word, started with a word, started silently, or crashed.
/// </summary>
public sealed class MutationRun : IDisposable
{
    public sealed record Outcome(TableMutator.Mutation Mutation, string Result, IReadOnlyList<string> Lines, string? Error);

    private readonly string _root;

    public MutationRun(int seed)
    {
        _root = Directory.CreateTempSubdirectory("acuatlas-mutate-").FullName;
        AssetsDir = Path.Combine(_root, "assets");
        foreach (var dir in Directory.GetDirectories(AppTestHost.PackagedAssets))
        {
            var name = Path.GetFileName(dir);
            if (name == "Model") continue;
            CopyDir(dir, Path.Combine(AssetsDir, name));
        }
        Mutator = new TableMutator(Path.Combine(AssetsDir, "db"), seed);
    }

    public string AssetsDir { get; }

    /// <summary>What the content loader reported in the last start.</summary>
    public ContentReport Report { get; private set; } = new();
    public TableMutator Mutator { get; }

    public const string Stopped = "stopped with a word";
    public const string Worded = "started with a word";
    public const string Silent = "started silently";
    public const string Crashed = "crashed";

    /// <summary>Starts the app on the tables as they are now and runs a few frames.</summary>
    public (string result, List<string> lines, string? error) Start(int frames = 3)
    {
        var lines = new List<string>();
        var data = Path.Combine(_root, "data");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var host = new Host(new HeadlessBackend(), new HostOptions { AssetsPath = AssetsDir, DataPath = data });
        try
        {
            AppState.ResetAll();
            LogMgr.Init();
            LogMgr.LineWritten += l => { lock (lines) lines.Add(l); };
            AppScene.Build();
            if (Main.StartupError is { } err) return (Stopped, lines, err.Message);
            for (int i = 0; i < frames; i++) host.Step();
            bool worded = lines.Any(l => l.StartsWith("w ", StringComparison.Ordinal) || l.StartsWith("e ", StringComparison.Ordinal));
            return (worded ? Worded : Silent, lines, null);
        }
        catch (Exception e)
        {
            return (Crashed, lines, e.ToString());
        }
        finally
        {
            Report = Data.Report;
            LogMgr.Shutdown();
            host.Dispose();
            Settings.Close();
            AppState.ResetAll();
        }
    }

    public Outcome Run(TableMutator.Mutation m)
    {
        var (result, lines, error) = Start();
        return new Outcome(m, result, lines, error);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}
