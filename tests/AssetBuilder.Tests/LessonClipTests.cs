using AcuAtlas.AssetBuilder.Pictures;

namespace AcuAtlas.AssetBuilder.Tests;

public class LessonClipTests
{
    private static string Assets => Path.Combine(EarModelFixture.RepoRoot(), "assets");

    [Fact]
    public void EveryLessonHasAPlanWhoseClipLastsTwentyToFortySeconds()
    {
        var content = new ContentTables(Assets);
        var plans = LessonPlan.Load(content);
        Assert.Equal(41, plans.Count);
        foreach (var plan in plans)
        {
            Assert.True(plan.Points.Count > 0 || plan.Zones, $"lesson {plan.Id} shows nothing");
            Assert.True(PictureSet.IsPlainName(plan.Image) && PictureSet.IsPlainName(plan.Video), $"lesson {plan.Id}");
            // Building the scene finds every point of the plan on its model and in the records.
            var scene = new LessonScene(plan, content);
            Assert.InRange(scene.Duration, 20, 40);
        }
        // Both ways of delivery are in use, and the featured lessons of the home screen have clips.
        Assert.Contains(plans, LessonClips.IsPackaged);
        Assert.Contains(plans, p => !LessonClips.IsPackaged(p));
        Assert.StartsWith("Audio/Video/", LessonClips.RelativePath(plans.Single(p => p.Id == "1001")));
        Assert.StartsWith("server/Video/", LessonClips.RelativePath(plans.Single(p => p.Id == "4001")));
    }

    [Fact]
    public void AtEachStopThePointIsInFrontNearTheCentreAndClearOfTheCaption()
    {
        var content = new ContentTables(Assets);
        var failures = new List<string>();
        Parallel.ForEach(LessonPlan.Load(content).Where(p => p.Points.Count > 0), plan =>
        {
            var scene = new LessonScene(plan, content);
            foreach (var (time, point, title) in scene.Stops())
            {
                var r = scene.Frame(time, 640, 360);
                var at = r.Project(point)?.Pixel;
                string? why = at == null ? "behind the camera"
                    : !r.IsVisible(point, 0.015f) ? "hidden by the model"
                    : MathF.Abs(at.Value.X - 320) > 80 || at.Value.Y < 60 || at.Value.Y > 220 ? $"off centre at {at.Value}"
                    : null;
                if (why != null) lock (failures) failures.Add($"{plan.Id} {title}: {why}");
            }
        });
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("liaofa_1001", true)]
    [InlineData("../etc/passwd", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("名字", false)]
    public void OnlyPlainNamesBecomeFiles(string name, bool plain) => Assert.Equal(plain, PictureSet.IsPlainName(name));

    [Fact]
    public void TheClipFixtureIsAnMp4ThatCarriesItsKeyAndComesOutTheSameTwice()
    {
        var dir = Directory.CreateTempSubdirectory("acu-clip-").FullName;
        try
        {
            var a = LessonClips.WriteFixture(Path.Combine(dir, "a.mp4"), Assets, frames: 6);
            var b = LessonClips.WriteFixture(Path.Combine(dir, "b.mp4"), Assets, frames: 6);
            var bytes = File.ReadAllBytes(a);
            Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(bytes, 4, 4));
            Assert.Equal(bytes, File.ReadAllBytes(b));
            Assert.Equal(ModelHash.OfText("fixture", "6"), LessonClips.ReadKey(a));
            Assert.Null(LessonClips.ReadKey(Path.Combine(dir, "missing.mp4")));
            Assert.Empty(Directory.GetFiles(dir, "*.part*"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
