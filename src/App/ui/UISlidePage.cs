using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Paged scrolling with fling detection: a fast release turns the page, a slow one settles on the nearest.</summary>
public class UISlidePage : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool mIsHorizontal = true;
    public int mPageWidth = 100;
    public int mMaxPage = 3;
    public VoidCall<int>? call_page;
    public bool m_IsDrag;
    public ScrollRect? anotherScrollView;
    public Vector3 pos;
    public List<float> move_list = new();
    public int mCurPage = 1;

    /// <summary>The page width in UI units, as a template sets it.</summary>
    public int PageWidth { get => mPageWidth; set => mPageWidth = value; }

    /// <summary>The number of pages, as a template sets it.</summary>
    public int MaxPage { get => mMaxPage; set => mMaxPage = value; }

    public void InitData(bool is_horizontal, int page_width, int max_page, VoidCall<int>? call)
    {
        if (anotherScrollView == null) anotherScrollView = GetComponentInParent<ScrollRect>();
        mIsHorizontal = is_horizontal;
        mPageWidth = page_width;
        mMaxPage = max_page;
        call_page = call;
        m_IsDrag = false;
        SetPage(1);
    }

    public void SetPage(int index)
    {
        index = Math.Clamp(index, 1, Math.Max(1, mMaxPage));
        mCurPage = index;
        float p = (1 - index) * mPageWidth;
        if (Transform is RectTransform rt)
            GameAction.AddAction(Action.MoveRectTo(rt, mIsHorizontal ? new Vector3(p, 0, 0) : new Vector3(0, p, 0), 0.5f));
        call_page?.Invoke(index);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        m_IsDrag = true;
        anotherScrollView?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        anotherScrollView?.OnDrag(e);
        pos = Transform.LocalPosition;
        float delta = mIsHorizontal ? e.Delta.X : e.Delta.Y;
        float v = (mIsHorizontal ? pos.X : pos.Y) + delta;
        v = Math.Clamp(v, mPageWidth * (1 - mMaxPage), 0);
        if (mIsHorizontal) pos.X = v; else pos.Y = v;
        float dt = Time.DeltaTime;
        move_list.Add(dt > 0 ? delta / dt : 0);
        if (move_list.Count > 3) move_list.RemoveAt(0);
        Transform.LocalPosition = pos;
    }

    public void OnEndDrag(PointerEventData e)
    {
        m_IsDrag = false;
        anotherScrollView?.OnEndDrag(e);
        if (move_list.Count > 0)
        {
            if (move_list[0] > 500) { SetPage(mCurPage - 1); return; }
            if (move_list[0] < -500) { SetPage(mCurPage + 1); return; }
        }
        float position = mIsHorizontal ? Transform.LocalPosition.X : Transform.LocalPosition.Y;
        SetPage((int)(1.5f - position / mPageWidth));
    }
}
