namespace AcuAtlas.App;

/// <summary>Where the lesson pictures live in the asset store.</summary>
public static class LessonPictures
{
    public const string Folder = "Images/LiaoFa/";
}
