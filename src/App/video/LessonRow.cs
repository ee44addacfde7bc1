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
    public const string MakingText = "课程视频生成中，请稍候";
    private Button? _button;
    private Text? _missingText;
    private string _shown = "";
    private float _nextLook;
    private int _changes = -1;

    /// <summary>The member that carries the user id in the report.</summary>
    protected abstract string UserIdKey { get; }

    public override void OnNodeAsset()
    {
        BindNode("item_img_video", out mImgVideo);
        BindNode("item_text_video", out mTextVideo);
        BindNode("item_img_finish", out mImgFinish);
        BindNode("item_img_missing", out mImgMissing, false);
        _missingText = mImgMissing?.GetComponentInChildren<Text>(true);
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
        RefreshClip();
        var tex = ResManager.Load<Texture2D>(LessonPictures.Folder + record.Image, SceneObject);
        var sprite = tex != null ? Sprite.Create(tex) : null;
        if (mImgVideo != null)
        {
            mImgVideo.Sprite = sprite;
            mImgVideo.Color = sprite != null ? Color.White : new Color32(226, 230, 236);
        }
        if (sprite == null) LogMgr.LogError("课程图片缺失: " + record.Image);
    }

    /// <summary>The badge over the picture: hidden once the clip can play, else how far its making is.</summary>
    public void RefreshClip()
    {
        if (db_liaofa == null || mImgMissing == null) return;
        string text = BadgeText(db_liaofa.Video);
        mImgMissing.SetActive(text.Length > 0);
        if (text != _shown && _missingText != null) _missingText.Value = text;
        _shown = text;
        _changes = LessonClipMaker.Changes;
    }

    /// <summary>"" when the clip plays; otherwise "生成中 45%", "等待生成", "生成失败" or "视频尚未生成".</summary>
    public static string BadgeText(string video)
    {
        var (state, progress) = LessonClipMaker.StatusOf(video);
        if (state != LessonClipMaker.ClipState.Making && LessonVideos.IsAvailable(video)) return "";
        return state switch
        {
            LessonClipMaker.ClipState.Making => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"生成中 {(int)(progress * 100)}%"),
            LessonClipMaker.ClipState.Queued => "等待生成",
            LessonClipMaker.ClipState.Failed => "生成失败",
            _ => "视频尚未生成",
        };
    }

    protected override void Update()
    {
        // While clips are being made, the badge follows twice a second, and at once when one is done.
        if (db_liaofa == null || (!LessonClipMaker.IsRunning && _changes == LessonClipMaker.Changes)) return;
        if (_changes == LessonClipMaker.Changes && Time.UnscaledTime < _nextLook) return;
        _nextLook = Time.UnscaledTime + 0.5f;
        RefreshClip();
    }

    public void RefreshFinished() => mImgFinish?.SetActive(db_liaofa != null && UserManager.CheckStudy(db_liaofa.ID));

    private void OnPressed()
    {
        if (db_liaofa != null) Play(db_liaofa, OnFinish);
    }

    /// <summary>Plays a lesson; a clip not yet made or missing is said so instead.</summary>
    public static void Play(DB_LiaoFa lesson, VoidCall? finished)
    {
        if (BadgeText(lesson.Video).Length > 0)
        {
            bool coming = LessonClipMaker.StatusOf(lesson.Video).State is LessonClipMaker.ClipState.Making or LessonClipMaker.ClipState.Queued;
            Tools.MessageHint(coming ? MakingText : MissingText, new Color32(112, 112, 112));
            LogMgr.LogWarning("课程视频缺失: " + lesson.Video);
            return;
        }
        FunManager.ShowVideo(lesson.Video, finished);
    }

    /// <summary>The video reached its end: report the lesson once, then mark it.</summary>
    public void OnFinish() => ReportFinished(db_liaofa, UserIdKey, () =>
    {
        if (this.Exists()) RefreshFinished();
    });

    /// <summary>Tells the server the lesson was watched to its end (once per lesson), then <paramref name="done"/>.</summary>
    public static void ReportFinished(DB_LiaoFa? db, string userIdKey, VoidCall? done)
    {
        if (db == null || UserManager.CheckStudy(db.ID)) return;
        var dic = new Dictionary<string, string>
        {
            [userIdKey] = UserManager.mUserID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The server acts for a user only with that user's login code beside the id.
            ["login_code"] = UserManager.mLoginCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["id"] = db.ID,
            ["type"] = "1",
        };
        HttpComment.Call("StartStudy", dic, _ =>
        {
            UserManager.AddStudy(db.ID);
            done?.Invoke();
        }, _ => Tools.MessageHint(NetworkErrorText), true);
    }
}
