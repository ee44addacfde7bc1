using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A video shown inside another screen: a panel that appears once its video is prepared and fits the picture inside it.</summary>
public class ItemVideo : Behaviour
{
    public SceneObject? mObjBG;
    public RawImage? mImg;
    public VideoPlayer? mVideo;

    /// <summary>The picture the player draws into, made for the first prepared video.</summary>
    public Texture2D? rt;

    public bool IsShow => mObjBG != null && mObjBG.ActiveSelf;

    public void InitData()
    {
        if (mVideo != null)
        {
            mVideo.PrepareCompleted -= OnPrepared;
            mVideo.PrepareCompleted += OnPrepared;
        }
        Hide();
    }

    private void OnPrepared(VideoPlayer player)
    {
        player.Play();
        rt ??= player.Texture;
        if (mImg != null) mImg.Texture = player.Texture;
        RefreshSize();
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
    public void RefreshSize()
    {
        if (rt == null || mImg == null || mObjBG?.Transform is not RectTransform panel) return;
        float W = panel.Rect.Width, H = panel.Rect.Height, w = rt.Width, h = rt.Height;
        if (mImg.RectTransform is not { } img) return;
        img.SizeDelta = W / w < H / h ? new Vector2(W, W / w * h) : new Vector2(H / h * w, H);
    }

    protected override void OnDestroy()
    {
        if (mVideo != null) mVideo.PrepareCompleted -= OnPrepared;
        rt = null;
    }
}
