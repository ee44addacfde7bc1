using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Pictures;
using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Tests;

public class PictureSetTests
{
    private static PictureJob Job(string path, string key, Action? drawn = null) => new(path, key, () =>
    {
        drawn?.Invoke();
        var r = new Renderer(8, 8, new Camera(new Vector3(0, 0, -1), Vector3.Zero, 30), 1);
        r.FillCircle(4, 4, 3, new Vector3(key.Length % 2, 0, 0));
        return r;
    });

    [Fact]
    public void OnlyPicturesWhoseKeyChangedAreDrawnAgainAndStaleOnesArePruned()
    {
        var dir = Directory.CreateTempSubdirectory("acu-pics-").FullName;
        try
        {
            int draws = 0;
            var jobs = new List<PictureJob> { Job("Images/A/a.png", "1", () => Interlocked.Increment(ref draws)), Job("Images/A/b.png", "1", () => Interlocked.Increment(ref draws)) };
            Assert.Equal((2, 0), PictureSet.Run(dir, jobs));
            Assert.Equal((0, 2), PictureSet.Run(dir, jobs));
            jobs[1] = Job("Images/A/b.png", "2");
            Assert.Equal((1, 1), PictureSet.Run(dir, jobs));
            Assert.Equal(2, draws);

            // A picture no job names any more goes; a file we did not make stays.
            File.WriteAllBytes(Path.Combine(dir, "Images/A/hand_made.png"), new byte[] { 1 });
            PictureSet.Prune(dir, "Images/A", jobs.Take(1));
            Assert.True(File.Exists(Path.Combine(dir, "Images/A/a.png")));
            Assert.False(File.Exists(Path.Combine(dir, "Images/A/b.png")));
            Assert.True(File.Exists(Path.Combine(dir, "Images/A/hand_made.png")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AFailingPictureNamesItselfAndLeavesNoHalfFile()
    {
        var dir = Directory.CreateTempSubdirectory("acu-pics-").FullName;
        try
        {
            var jobs = new[] { Job("x/good.png", "1"), new PictureJob("x/bad.png", "1", () => throw new InvalidDataException("no such part")) };
            var e = Assert.Throws<InvalidOperationException>(() => PictureSet.Run(dir, jobs));
            Assert.Contains("x/bad.png: no such part", e.Message);
            Assert.True(File.Exists(Path.Combine(dir, "x/good.png")));
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "x"), "bad*"));
            Assert.Throws<InvalidOperationException>(() => PictureSet.Run(dir, new[] { Job("x/a.png", "1"), Job("x/a.png", "2") }));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void EveryBoneMuscleOrganAndMeridianRecordNamesItsPictureAndHasAModelPart()
    {
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(EarModelFixture.RepoRoot(), "assets", "db", "db_node.json")))!.AsArray();
        var records = table.OfType<JsonObject>().Where(r => NodeInfoPictures.Types.Contains((int)r["Type"]!)).ToList();
        Assert.True(records.Count >= 70, $"{records.Count} records");
        var names = BuiltModels.Body.Root.Walk().Select(n => n.Name).ToHashSet();
        foreach (var r in records)
        {
            string id = r["ID"]!.ToString();
            var images = r["Images"]!.AsArray().Select(i => i!.ToString()).ToList();
            Assert.True(images.Count is >= 1 and <= 3, $"{id} lists {images.Count} pictures");
            Assert.All(images, i => Assert.Matches("^[A-Za-z0-9_-]+$", i));
            Assert.Contains(id, names);
        }
    }
}
