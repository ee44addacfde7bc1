using AcuAtlas.AssetBuilder.Pictures;
using BenchmarkDotNet.Attributes;

namespace AcuAtlas.Bench;

/// <summary>
/// The asset builder's CPU renderer on the real models: one 1280×720 lesson clip frame of the body and of the ear,
/// one reference picture of the detail panel and one home banner, with the body skin's far faces skipped or drawn.
/// </summary>
[MedianColumn]
public class PictureBenchmarks
{
    private ContentTables _content = null!;
    private LessonScene _bodyLesson = null!;
    private LessonScene _earLesson = null!;
    private PictureJob _nodeInfo = null!;
    private PictureJob _banner = null!;

    [Params(false, true)]
    public bool CullSkin { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "AcuAtlas.slnx"))) dir = dir.Parent;
        _content = new ContentTables(Path.Combine(dir!.FullName, "assets"));
        var plans = LessonPlan.Load(_content);
        _bodyLesson = new LessonScene(plans.Single(p => p.Id == "1003"), _content);
        _earLesson = new LessonScene(plans.Single(p => p.Id == "5004"), _content);
        _nodeInfo = NodeInfoPictures.Jobs(_content).First(j => j.RelativePath.EndsWith("/gg_femur.png", StringComparison.Ordinal));
        _banner = Banners.Jobs(_content).First(j => j.RelativePath.EndsWith("banner_2.png", StringComparison.Ordinal));
        ModelLook.CullSkin = CullSkin;
    }

    [Benchmark]
    public byte[] BodyLessonFrame() => _bodyLesson.Frame(_bodyLesson.PictureTime).Rgb24();

    [Benchmark]
    public byte[] BodyOverviewFrame() => _bodyLesson.Frame(1).Rgb24();

    [Benchmark]
    public byte[] EarLessonFrame() => _earLesson.Frame(_earLesson.PictureTime).Rgb24();

    [Benchmark]
    public byte[] NodeInfoPicture() => _nodeInfo.Draw().Png();

    [Benchmark]
    public byte[] BannerPicture() => _banner.Draw().Png();
}
