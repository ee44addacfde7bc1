using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>A bar with a handle whose length shows the visible part (<see cref="size"/>) and whose place the position (<see cref="value"/>, 0–1).</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value;
    private float _size = 0.2f;
    private Vector2 _offset;

    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; }
    public int numberOfSteps { get; set; }
    public UIEvent<float> onValueChanged { get; private set; } = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public virtual float size
    {
        get => _size;
        set { _size = Math.Clamp(value, 0, 1); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void OnCloned(CloneContext ctx)
    {
        base.OnCloned(ctx);
        onValueChanged = new UIEvent<float>();
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        if (_value == v) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnLayoutPass() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (handleRect == null) return;
        float v = Reversed ? 1 - _value : _value;
        float start = (1 - _size) * v;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Axis == 0) { min.X = start; max.X = start + _size; } else { min.Y = start; max.Y = start + _size; }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != PointerEventData.InputButton.Left || handleRect == null || !IsInteractable()) return;
        var local = ToHandleParent(e.position);
        var hr = handleRect;
        var r = hr.rect;
        var center = new Vector2(hr.localPosition.X, hr.localPosition.Y) + r.center;
        // Pressing beside the handle jumps there; pressing on it keeps the grab point.
        var inside = MathF.Abs(local.X - center.X) <= r.width / 2 && MathF.Abs(local.Y - center.Y) <= r.height / 2;
        _offset = inside ? local - center : Vector2.Zero;
        if (!inside) UpdateDrag(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.button == PointerEventData.InputButton.Left && IsInteractable()) UpdateDrag(e.position);
    }

    private Vector2 ToHandleParent(Vector2 screen)
    {
        var area = handleRect!.parent as RectTransform ?? rectTransform!;
        var l = Vector3.Transform(new Vector3(screen, 0), area.worldToLocalMatrix);
        return new Vector2(l.X, l.Y);
    }

    private void UpdateDrag(Vector2 screen)
    {
        if (handleRect?.parent is not RectTransform area) return;
        var local = ToHandleParent(screen) - _offset;
        var r = area.rect;
        float len = Axis == 0 ? r.width : r.height;
        float free = len * (1 - _size);
        if (free <= 0) return;
        float pos = Axis == 0 ? local.X - r.xMin : local.Y - r.yMin;
        float t = (pos - len * _size / 2) / free;
        value = Reversed ? 1 - t : t;
    }
}
