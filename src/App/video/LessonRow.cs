using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// A lesson row of the lesson lists: picture, name and the finished mark. Pressed, it plays the
/// lesson; played to its end, the lesson is reported once with "StartStudy" and marked finished.
/// </summary>
public abstract class LessonRow : UIItem
{
    public const string NetworkErrorText = "网络错误！请稍后重试";

    public UILayer? ui;
    public DB_LiaoFa? db_liaofa;
    public Image? mImgVideo;
    public Text? mTextVideo;
    public SceneObject? mImgFinish;
    public SceneObject? mImgMissing;
    public const string MissingText = "该课程视频尚未生成";
    private Button? _button;

    /// <summary>The member that carries the user id in the report.</summary>
    protected abstract string UserIdKey { get; }

    public override void OnNodeAsset()
    {
        BindNode("item_img_video", out mImgVideo);
        BindNode("item_text_video", out mTextVideo);
        BindNode("item_img_finish", out mImgFinish);
        BindNode("item_img_missing", out mImgMissing, false);
        // The whole row is the button.
        _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _button.OnClick.RemoveAllListeners();
        _button.OnClick.AddListener(OnPressed);
    }

    public void InitData(UILayer screen, DB_LiaoFa record)
    {
        ui = screen;
        db_liaofa = record;
        if (mTextVideo != null) mTextVideo.Value = record.Name;
        RefreshFinished();
        mImgMissing?.SetActive(!LessonVideos.IsAvailable(record.Video));
        var tex = ResManager.Load<Texture2D>(LessonPictures.Folder + record.Image, SceneObject);
        var sprite = tex != null ? Sprite.Create(tex) : null;
        if (mImgVideo != null)
        {
            mImgVideo.Sprite = sprite;
            mImgVideo.Color = sprite != null ? Color.White : new Color32(226, 230, 236);
        }
        if (sprite == null) LogMgr.LogError("课程图片缺失: " + record.Image);
    }

    public void RefreshFinished() => mImgFinish?.SetActive(db_liaofa != null && UserManager.CheckStudy(db_liaofa.ID));

    private void OnPressed()
    {
        if (db_liaofa == null) return;
        if (!LessonVideos.IsAvailable(db_liaofa.Video))
        {
            Tools.MessageHint(MissingText, new Color32(112, 112, 112));
            LogMgr.LogWarning("课程视频缺失: " + db_liaofa.Video);
            return;
        }
        FunManager.ShowVideo(db_liaofa.Video, OnFinish);
    }

    /// <summary>The video reached its end: report the lesson once, then mark it.</summary>
    public void OnFinish()
    {
        var db = db_liaofa;
        if (db == null || UserManager.CheckStudy(db.ID)) return;
        var dic = new Dictionary<string, string>
        {
            [UserIdKey] = UserManager.mUserID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The server acts for a user only with that user's login code beside the id.
            ["login_code"] = UserManager.mLoginCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["id"] = db.ID,
            ["type"] = "1",
        };
        HttpComment.Call("StartStudy", dic, _ =>
        {
            UserManager.AddStudy(db.ID);
            if (this.Exists()) RefreshFinished();
        }, _ => Tools.MessageHint(NetworkErrorText), true);
    }
}
