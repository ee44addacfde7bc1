using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A video shown inside another screen: a panel that appears once its video is prepared and fits the picture inside it.</summary>
public class ItemVideo : MonoBehaviour
{
    public GameObject? mObjBG;
    public RawImage? mImg;
    public VideoPlayer? mVideo;

    /// <summary>The picture the player draws into, made for the first prepared video.</summary>
    public Texture2D? rt;

    public bool IsShow => mObjBG != null && mObjBG.activeSelf;

    public void InitData()
    {
        if (mVideo != null)
        {
            mVideo.prepareCompleted -= OnPrepared;
            mVideo.prepareCompleted += OnPrepared;
        }
        Hide();
    }

    public void PlayVideo(string video)
    {
        if (mVideo == null) return;
        if (!ResManager.SetVideoPlayer(mVideo, video)) return;
        mVideo.isLooping = false;
        mVideo.Prepare();
        mVideo.Play();
    }

    private void OnPrepared(VideoPlayer player)
    {
        player.Play();
        rt ??= player.texture;
        if (mImg != null) mImg.texture = player.texture;
        RefershSize();
        Show();
    }

    public void Show() => mObjBG?.SetActive(true);

    public void Hide() => mObjBG?.SetActive(false);

    public void Stop()
    {
        if (!IsShow) return;
        mVideo?.Stop();
        Hide();
    }

    /// <summary>Fits the picture inside the panel, keeping its proportions.</summary>
    public void RefershSize()
    {
        if (rt == null || mImg == null || mObjBG?.transform is not RectTransform panel) return;
        float W = panel.rect.width, H = panel.rect.height, w = rt.width, h = rt.height;
        if (mImg.rectTransform is not { } img) return;
        img.sizeDelta = W / w < H / h ? new Vector2(W, W / w * h) : new Vector2(H / h * w, H);
    }

    protected override void OnDestroy()
    {
        if (mVideo != null) mVideo.prepareCompleted -= OnPrepared;
        rt = null;
    }
}
