namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>The "pictures" target: the app's icon, the home banner, the reference pictures of the detail panel (parts and points) and the lesson row pictures.</summary>
public static class PicturesTarget
{
    public static void Build(string assetsDir)
    {
        AppIcon.Build(assetsDir);
        var content = new ContentTables(assetsDir);
        var banners = Banners.Jobs(content).ToList();
        var nodeInfo = NodeInfoPictures.Jobs(content, Console.Out).Concat(NodeInfoPictures.PointJobs(content)).ToList();
        var lessons = LessonPictures.Jobs(content, LessonPlan.Load(content), Console.Out).ToList();
        PictureSet.Run(assetsDir, banners.Concat(nodeInfo).Concat(lessons).ToList(), Console.Out);
        PictureSet.Prune(assetsDir, NodeInfoPictures.Folder, nodeInfo);
        PictureSet.Prune(assetsDir, LessonPictures.Folder, lessons);
    }
}
