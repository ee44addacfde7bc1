using System.Diagnostics;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// Makes a set of pictures, one per core at a time, skipping those whose file already holds the same key (kept in
/// the PNG as the text entry <see cref="KeyName"/>), and removes pictures of the set's folder that no job names.
/// </summary>
public static class PictureSet
{
    public const string KeyName = "acuatlas-key";

    /// <summary>Bumped whenever the renderer or the picture layouts draw differently, so every picture is made again.</summary>
    public const string Version = "pictures-3";

    /// <summary>Whether a picture or clip name from the content is a plain file name (no folders, no way out of its folder).</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    public static (int Drawn, int Kept) Run(string assetsDir, IReadOnlyList<PictureJob> jobs, TextWriter? log = null)
    {
        var dup = jobs.GroupBy(j => j.RelativePath, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidOperationException($"two pictures are written to {dup.Key}");
        var sw = Stopwatch.StartNew();
        int drawn = 0;
        var errors = new List<string>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, job =>
        {
            var path = Path.Combine(assetsDir, job.RelativePath);
            string key = Version + ":" + job.Key;
            if (PngEncoder.ReadText(path, KeyName) == key) return;
            try
            {
                var r = job.Draw();
                var tmp = path + ".tmp";
                r.SavePng(tmp, new Dictionary<string, string> { [KeyName] = key });
                File.Move(tmp, path, overwrite: true);
                Interlocked.Increment(ref drawn);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                lock (errors) errors.Add($"{job.RelativePath}: {e.Message}");
            }
        });
        if (errors.Count > 0) throw new InvalidOperationException("pictures failed: " + string.Join("; ", errors.OrderBy(e => e, StringComparer.Ordinal)));
        log?.WriteLine($"pictures: {drawn} drawn, {jobs.Count - drawn} up to date, {sw.Elapsed.TotalSeconds:F1} s");
        return (drawn, jobs.Count - drawn);
    }

    /// <summary>Deletes the PNG files in <paramref name="folder"/> (under the asset folder) that no job of the set writes.</summary>
    public static void Prune(string assetsDir, string folder, IEnumerable<PictureJob> jobs)
    {
        var dir = Path.Combine(assetsDir, folder);
        if (!Directory.Exists(dir)) return;
        var keep = new HashSet<string>(jobs.Select(j => Path.GetFullPath(Path.Combine(assetsDir, j.RelativePath))), StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(dir, "*.png"))
            if (!keep.Contains(Path.GetFullPath(f)) && PngEncoder.ReadText(f, KeyName) != null) File.Delete(f);
    }
}
