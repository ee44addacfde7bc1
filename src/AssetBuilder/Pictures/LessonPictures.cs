namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>The pictures of the lesson rows, "Images/LiaoFa/&lt;Image&gt;.png", one per lesson of the lesson table.</summary>
public static class LessonPictures
{
    public const string Folder = "Images/LiaoFa";
    public const int Width = 320;
    public const int Height = 180;

    public static IEnumerable<PictureJob> Jobs(ContentTables content, IReadOnlyList<LessonPlan> plans, TextWriter? log = null)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var plan in plans)
        {
            if (!PictureSet.IsPlainName(plan.Image))
            {
                log?.WriteLine($"pictures: lesson {plan.Id} has the picture name \"{plan.Image}\", which is not a plain file name; left out");
                continue;
            }
            if (!seen.Add(plan.Image)) continue;
            string model = plan.OnEar ? BuiltModels.EarHash : BuiltModels.BodyHash;
            var scene = new LessonScene(plan, content);
            yield return new PictureJob($"{Folder}/{plan.Image}.png", ModelHash.OfText(model, "liaofa", scene.Description),
                () => scene.RowPicture(Width, Height));
        }
    }
}
