using System.Security.Cryptography;
using AcuAtlas.AssetBuilder.Pictures;

namespace AcuAtlas.AssetBuilder.Tests;

public class LessonClipTests
{
    private static string Assets => Path.Combine(EarModelFixture.RepoRoot(), "assets");

    private static readonly Lazy<(ContentTables Content, List<LessonPlan> Plans)> s_lessons = new(() =>
    {
        var content = new ContentTables(Assets);
        return (content, LessonPlan.Load(content));
    });

    [Fact]
    public void EveryLessonHasItsOwnScriptWhoseClipLastsTwentyToFortySeconds()
    {
        var (content, plans) = s_lessons.Value;
        var log = new StringWriter();
        LessonPlan.Load(content, log);
        Assert.Equal("", log.ToString());
        Assert.Equal(41, plans.Count);
        foreach (var plan in plans)
        {
            Assert.True(PictureSet.IsPlainName(plan.Image) && PictureSet.IsPlainName(plan.Video), $"lesson {plan.Id}");
            // Building the scene finds every point and zone of the script on its model and in the records.
            var scene = new LessonScene(plan, content);
            Assert.InRange(scene.Duration, 20, 40);
            Assert.True(plan.Steps.Count(s => s.Picture) <= 1, $"lesson {plan.Id} marks more than one step for its picture");
        }
        // Both ways of delivery are in use.
        Assert.StartsWith("Audio/Video/", LessonClips.RelativePath(plans.Single(p => p.Id == "1001")));
        Assert.StartsWith("server/Video/", LessonClips.RelativePath(plans.Single(p => p.Id == "4001")));
    }

    [Fact]
    public void AtEachStepItsPointsAreInFrontNearTheMiddleAndClearOfTheCaption()
    {
        var (content, plans) = s_lessons.Value;
        var failures = new List<string>();
        Parallel.ForEach(plans, plan =>
        {
            // Without the tools: a hand that presses on the point may well cover it.
            var scene = new LessonScene(plan with { Steps = plan.Steps.Select(s => s with { Tool = "-" }).ToList() }, content);
            foreach (var (time, point, title, view) in scene.Stops())
            {
                var r = scene.Frame(time, 640, 360);
                var at = r.Project(point)?.Pixel;
                float reach = view == StepView.Back ? 300 : 90;
                string? why = at == null ? "behind the camera"
                    : view != StepView.Ear && !r.IsVisible(point, 0.015f) ? "hidden by the model"
                    : MathF.Abs(at.Value.X - 320) > reach || at.Value.Y < 40 || at.Value.Y > 285 ? $"off centre or under the caption at {at.Value}"
                    : null;
                if (why != null) lock (failures) failures.Add($"{plan.Id} {title}: {why}");
            }
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void EveryStepWithAToolShowsItAndEveryLessonPictureIsItsOwn()
    {
        var (content, plans) = s_lessons.Value;
        var failures = new List<string>();
        var hashes = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        Parallel.ForEach(plans, plan =>
        {
            var scene = new LessonScene(plan, content);
            // The same lesson without its tools: what differs between the two is the tool (and the hand).
            var bare = new LessonScene(plan with { Steps = plan.Steps.Select(s => s with { Tool = "-" }).ToList() }, content);
            for (int i = 0; i < plan.Steps.Count; i++)
            {
                var step = plan.Steps[i];
                if (!step.HasTool) continue;
                float t = scene.StartOf(i) + step.Seconds * 0.6f;
                var a = scene.Frame(t, 320, 180, captions: false).Rgb24();
                var b = bare.Frame(t, 320, 180, captions: false).Rgb24();
                int changed = 0;
                for (int k = 0; k < a.Length; k += 3)
                    if (Math.Abs(a[k] - b[k]) + Math.Abs(a[k + 1] - b[k + 1]) + Math.Abs(a[k + 2] - b[k + 2]) > 30) changed++;
                if (changed < 40) lock (failures) failures.Add($"{plan.Id} step {i + 1} ({step.Tool} {step.Motion}): only {changed} pixels show the tool");
            }
            var hash = Convert.ToHexString(SHA256.HashData(scene.RowPicture(LessonPictures.Width, LessonPictures.Height).Rgb24()));
            if (!hashes.TryAdd(hash, plan.Id)) lock (failures) failures.Add($"{plan.Id}: same picture as {hashes[hash]}");
        });
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("lesson\tseconds\tview\tpoint\ttool\tmotion\n", "line 1: the header")]
    [InlineData("1001\t6\tbody\tLI4\tneedle\thold", "line 2: 6 cells")]
    [InlineData("1001\t6\tbody\tLI4\tneedle\thold\tx\ty", "line 2: 8 cells")]
    [InlineData("1001\t1\tbody\tLI4\tneedle\thold\tx", "line 2: seconds \"1\"")]
    [InlineData("1001\tsix\tbody\tLI4\tneedle\thold\tx", "line 2: seconds")]
    [InlineData("1001\t6\tside\tLI4\tneedle\thold\tx", "line 2: unknown view \"side\"")]
    [InlineData("1001\t6\t2\tLI4\tneedle\thold\tx", "line 2: unknown view \"2\"")]
    [InlineData("1001\t6\tbody\tLI4\tspoon\thold\tx", "line 2: unknown tool \"spoon\"")]
    [InlineData("1001\t6\tbody\tLI4\tneedle\tdance\tx", "line 2: unknown motion \"dance\"")]
    [InlineData("1001\t6\tbody\tLI4>ST36\tneedle\thold\tx", "line 2: a path of points is shown only in the back view")]
    [InlineData("1001\t6\tbody\t-\tneedle\thold\tx", "line 2: the body view needs a point")]
    [InlineData("1001\t6\tbody\tzone:erlun\t-\tzone\tx", "line 2: a zone is shown only in the ear view")]
    [InlineData("1001\t6\ttool\t-\t-\tparts\tx", "line 2: the tool view needs a tool")]
    [InlineData("1001\t6\tbody\tLI4\tneedle\thold\t ", "line 2: no caption")]
    public void ABadScriptRowFailsWithItsLine(string rows, string message)
    {
        string text = rows.StartsWith("lesson", StringComparison.Ordinal) ? rows : "lesson\tseconds\tview\tpoint\ttool\tmotion\tcaption\n" + rows;
        var e = Assert.Throws<InvalidDataException>(() => LessonStep.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AScriptForALessonTheTableLacksFailsAndALessonWithoutOneStillGetsAClip()
    {
        var content = s_lessons.Value.Content;
        const string header = "lesson\tseconds\tview\tpoint\ttool\tmotion\tcaption\n";
        var e = Assert.Throws<InvalidDataException>(() => LessonPlan.Load(content, null, header + "# a comment\n\n9999\t6\tbody\tLI4\tneedle\thold\tx\n"));
        Assert.Contains("line 4: lesson 9999 is not in the lesson table", e.Message);

        var log = new StringWriter();
        var plans = LessonPlan.Load(content, log, header + "1001\t6\tbody\tLI4\tneedle\thold\t进针\n");
        Assert.Contains("lesson 1002", log.ToString());
        var plain = new LessonScene(plans.Single(p => p.Id == "1002"), content);
        Assert.True(plain.Duration > 0);
    }

    [Fact]
    public void TheFeaturedLessonsComeFirstThenTheCategoriesInTableOrder()
    {
        var plans = s_lessons.Value.Plans;
        var order = LessonClips.Order(plans, new[] { "4001", "2001", "4001", "nope" }).Select(p => p.Id).ToList();
        Assert.Equal(plans.Count, order.Count);
        Assert.Equal(new[] { "4001", "2001", "1001", "1002" }, order.Take(4));
        Assert.Equal("5010", order[^1]);
        Assert.Equal(order.Skip(2).OrderBy(id => id, StringComparer.Ordinal), order.Skip(2));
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
