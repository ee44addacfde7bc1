using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>An endless carousel: its items are placed around the current one and wrap around while dragging.</summary>
public class UISlideItem : Behaviour, IDragHandler, IEndDragHandler
{
    public bool mIsHorizontal = true;
    public int mItemWidth;
    public List<UIItem> mItemList = new();
    public VoidCall<UIItem, bool>? mCallSelect;
    public int mTotalWidth;
    public UIItem? mSelectItem;
    public int _index;
    public int _init_index;
    public Vector3 pos;
    public int _val;

    public void InitData(bool is_horizontal, int item_width, List<UIItem> list, VoidCall<UIItem, bool> select_call)
    {
        mIsHorizontal = is_horizontal;
        mItemWidth = item_width;
        mItemList = list;
        mCallSelect = select_call ?? throw new ArgumentNullException(nameof(select_call));
        mTotalWidth = item_width * list.Count;
        RefreshPos();
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    public void RefreshPos()
    {
        int n = mItemList.Count;
        if (n == 0 || mItemWidth == 0) return;
        var p = Transform.LocalPosition;
        int w = mItemWidth;
        _index = mIsHorizontal ? (int)(p.X + w / 2) / w : -(int)(p.Y + w / 2) / w;
        _init_index = Wrap(-_index, n);
        var sel = mItemList[_init_index];
        mCallSelect?.Invoke(sel, false);
        mSelectItem = sel;
        sel.Transform.LocalPosition = mIsHorizontal ? new Vector3(-_index * w, 0, 0) : new Vector3(0, w * _index, 0);
        for (int i = 1; i <= n / 2; i++)
        {
            var next = mItemList[(_init_index + i) % n];
            next.Transform.LocalPosition = mIsHorizontal ? new Vector3(w * (i - _index), 0, 0) : new Vector3(0, w * (_index - i), 0);
            var prev = mItemList[Wrap(_init_index - i, n)];
            prev.Transform.LocalPosition = mIsHorizontal ? new Vector3(w * (-i - _index), 0, 0) : new Vector3(0, w * (i + _index), 0);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        pos = Transform.LocalPosition;
        float v = (mIsHorizontal ? pos.X : pos.Y) + (mIsHorizontal ? e.Delta.X : e.Delta.Y);
        if (v > mTotalWidth) v -= mTotalWidth;
        if (v < 0) v += mTotalWidth;
        if (mIsHorizontal) pos.X = v; else pos.Y = v;
        Transform.LocalPosition = pos;
        RefreshPos();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (mItemWidth == 0) return;
        var p = Transform.LocalPosition;
        float w = mItemWidth;
        var target = mIsHorizontal
            ? new Vector3(w * (int)(p.X / w + 0.5f), p.Y, 0)
            : new Vector3(p.X, w * (int)(p.Y / w + 0.5f), 0);
        GameAction.AddAction(Action.MoveTo(SceneObject, target, 0.2f));
    }
}
