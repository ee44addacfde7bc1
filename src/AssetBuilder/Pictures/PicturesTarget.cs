namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>The "pictures" target: the home banner, the reference pictures of the detail panel and the lesson row pictures.</summary>
public static class PicturesTarget
{
    public static void Build(string assetsDir)
    {
        var content = new ContentTables(assetsDir);
        var banners = Banners.Jobs(content).ToList();
        var nodeInfo = NodeInfoPictures.Jobs(content, Console.Out).ToList();
        PictureSet.Run(assetsDir, banners.Concat(nodeInfo).ToList(), Console.Out);
        PictureSet.Prune(assetsDir, NodeInfoPictures.Folder, nodeInfo);
    }
}
