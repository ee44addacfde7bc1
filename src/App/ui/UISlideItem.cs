using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>An endless carousel: its items are placed around the current one and wrap around while dragging.</summary>
public class UISlideItem : MonoBehaviour, IDragHandler, IEndDragHandler
{
    public bool mIsHorizontal = true;
    public int mItemWidth;
    public List<UIItem> mItemList = new();
    public VoidCall<UIItem, bool>? mCallSelect;
    public int mTutalWidth;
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
        mTutalWidth = item_width * list.Count;
        RefershPos();
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    public void RefershPos()
    {
        int n = mItemList.Count;
        if (n == 0 || mItemWidth == 0) return;
        var p = transform.localPosition;
        int w = mItemWidth;
        _index = mIsHorizontal ? (int)(p.X + w / 2) / w : -(int)(p.Y + w / 2) / w;
        _init_index = Wrap(-_index, n);
        var sel = mItemList[_init_index];
        mCallSelect?.Invoke(sel, false);
        mSelectItem = sel;
        sel.transform.localPosition = mIsHorizontal ? new Vector3(-_index * w, 0, 0) : new Vector3(0, w * _index, 0);
        for (int i = 1; i <= n / 2; i++)
        {
            var next = mItemList[(_init_index + i) % n];
            next.transform.localPosition = mIsHorizontal ? new Vector3(w * (i - _index), 0, 0) : new Vector3(0, w * (_index - i), 0);
            var prev = mItemList[Wrap(_init_index - i, n)];
            prev.transform.localPosition = mIsHorizontal ? new Vector3(w * (-i - _index), 0, 0) : new Vector3(0, w * (i + _index), 0);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        pos = transform.localPosition;
        float v = (mIsHorizontal ? pos.X : pos.Y) + (mIsHorizontal ? e.delta.X : e.delta.Y);
        if (v > mTutalWidth) v -= mTutalWidth;
        if (v < 0) v += mTutalWidth;
        if (mIsHorizontal) pos.X = v; else pos.Y = v;
        transform.localPosition = pos;
        RefershPos();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (mItemWidth == 0) return;
        var p = transform.localPosition;
        float w = mItemWidth;
        var target = mIsHorizontal
            ? new Vector3(w * (int)(p.X / w + 0.5f), p.Y, 0)
            : new Vector3(p.X, w * (int)(p.Y / w + 0.5f), 0);
        GameAction.AddAction(Action.MoveTo(gameObject, target, 0.2f));
    }
}
