using System.Globalization;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The content update: what the server offers, then the download with its progress, size and time
/// left, and a cancel button. A finished download is installed at the next start; a failed one
/// leaves the installed content as it was and says why.
/// </summary>
public class UI_Update : UILayer
{
    public Text? mTextInfo, mTextProgress, mTextTitle;
    public Slider? mSliderBar;
    public SceneObject? mBtnUpdate, mBtnLater, mBtnCancel, mBtnOk;
    public bool mRunning;
    public float mStartTime;
    public int mLastCur, mLastTotal;

    /// <summary>Opens the screen for the files the last check found (once).</summary>
    public static void Offer()
    {
        if (UI.GetUI<UI_Update>() != null) return;
        try
        {
            UI.EnterUI<UI_Update>().ShowOffer();
        }
        catch (InvalidOperationException e)
        {
            LogMgr.LogError("更新界面无法打开: " + e.Message);
        }
    }

    public override void OnNodeAsset()
    {
        BindNode("text_title", out mTextTitle);
        BindNode("text_info", out mTextInfo);
        BindNode("text_progress", out mTextProgress);
        BindNode("slider_bar", out mSliderBar);
        BindNode("btn_update", out mBtnUpdate);
        BindNode("btn_later", out mBtnLater);
        BindNode("btn_cancel", out mBtnCancel);
        BindNode("btn_ok", out mBtnOk);
        if (mSliderBar != null) mSliderBar.Interactable = false;
    }

    private void Buttons(bool update, bool later, bool cancel, bool ok)
    {
        mBtnUpdate?.SetActive(update);
        mBtnLater?.SetActive(later);
        mBtnCancel?.SetActive(cancel);
        mBtnOk?.SetActive(ok);
    }

    public void ShowOffer()
    {
        var s = UpdateCheck.S;
        long bytes = s.files.Sum(f => (long)f.Size);
        if (mTextInfo != null)
            mTextInfo.Value = $"发现新的内容（版本 {s.netVersion}）：{s.files.Count} 个文件，共 {Size(bytes)}。\n更新在下次启动时生效。";
        mTextProgress?.SceneObject.SetActive(false);
        mSliderBar?.SceneObject.SetActive(false);
        Buttons(true, true, false, false);
    }

    public void StartUpdate()
    {
        var s = UpdateCheck.S;
        try
        {
            if (Directory.Exists(VersionManager.StageDir)) File.Delete(Path.Combine(VersionManager.StageDir, VersionManager.ReadyMark));
            Directory.CreateDirectory(VersionManager.StageFilesDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("无法写入更新目录：" + e.Message);
            return;
        }
        mRunning = true;
        mStartTime = Time.RealtimeSinceStartup;
        mTextProgress?.SceneObject.SetActive(true);
        mSliderBar?.SceneObject.SetActive(true);
        mSliderBar?.SetValueWithoutNotify(0);
        Buttons(false, false, true, false);
        DownloadManager.StartDown(VersionManager.VersionURL, VersionManager.StageFilesDir + Path.DirectorySeparatorChar, s.files, OnProgress);
    }

    private void OnProgress(int cur, int total)
    {
        mLastCur = cur;
        mLastTotal = total;
        float t = Time.RealtimeSinceStartup - mStartTime;
        string left = "";
        if (cur > 0 && total > cur && t > 0.5f)
        {
            double secs = (total - cur) / (cur / t);
            left = secs < 60 ? $"，约剩 {Math.Ceiling(secs):0} 秒" : $"，约剩 {Math.Ceiling(secs / 60):0} 分钟";
        }
        if (mTextProgress != null) mTextProgress.Value = $"已下载 {Size(cur)} / {Size(total)}{left}";
        mSliderBar?.SetValueWithoutNotify(total > 0 ? (float)cur / total : 1);
        if (mTextInfo != null) mTextInfo.Value = $"正在下载 {UpdateCheck.S.files.Count} 个文件…";
    }

    public override void OnUpdate()
    {
        if (!mRunning || !DownloadManager.Update()) return;
        mRunning = false;
        if (DownloadManager.mFailed.Count > 0)
        {
            var first = DownloadManager.mFailed[0];
            Fail($"{DownloadManager.mFailed.Count} 个文件未能下载（{first}）。已安装的内容没有改动，请稍后重试。");
            return;
        }
        var s = UpdateCheck.S;
        try
        {
            File.WriteAllBytes(Path.Combine(VersionManager.StageDir, VersionManager.VersionListPath), s.netList ?? []);
            File.WriteAllText(Path.Combine(VersionManager.StageDir, VersionManager.VersionFilePath), s.netVersion.ToString(CultureInfo.InvariantCulture));
            // Written last: only a batch with this mark is installed.
            File.WriteAllText(Path.Combine(VersionManager.StageDir, VersionManager.ReadyMark), "ok");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("更新无法保存：" + e.Message);
            return;
        }
        if (mTextInfo != null) mTextInfo.Value = "更新已下载完成，下次启动时生效。";
        Buttons(false, false, false, true);
    }

    private void Fail(string why)
    {
        mRunning = false;
        DownloadManager.Cancel();
        if (mTextInfo != null)
        {
            mTextInfo.Value = "更新失败：" + why;
            mTextInfo.Color = Tools.HintRed;
        }
        Buttons(false, false, false, true);
        LogMgr.LogError("内容更新失败：" + why);
    }

    public void CancelUpdate()
    {
        DownloadManager.Cancel();
        mRunning = false;
        try { if (Directory.Exists(VersionManager.StageDir)) Directory.Delete(VersionManager.StageDir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LogMgr.LogWarning("更新目录无法清理: " + e.Message); }
        Close();
    }

    internal static string Size(long bytes) => bytes < 1024 * 1024
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.#} KB", bytes / 1024.0)
        : string.Format(CultureInfo.InvariantCulture, "{0:0.0} MB", bytes / 1048576.0);

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "btn_update": StartUpdate(); break;
            case "btn_later": Close(); break;
            case "btn_cancel": CancelUpdate(); break;
            case "btn_ok": Close(); break;
        }
    }

    public override void OnBack()
    {
        if (mRunning) CancelUpdate();
        else Close();
    }

    public override void OnExit()
    {
        if (mRunning) DownloadManager.Cancel();
    }
}
