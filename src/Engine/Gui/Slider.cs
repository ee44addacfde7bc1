using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>A value between a minimum and a maximum, set by pressing or dragging along the slider; shown by a fill and a handle.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value;

    public RectTransform? fillRect { get; set; }
    public RectTransform? handleRect { get; set; }
    public Direction direction { get; set; }
    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public bool wholeNumbers { get; set; }
    public UIEvent<float> onValueChanged { get; private set; } = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected internal override void OnCloned(CloneContext ctx)
    {
        base.OnCloned(ctx);
        onValueChanged = new UIEvent<float>();
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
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
        float n = normalizedValue;
        if (fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Axis == 0) { if (Reversed) min.X = 1 - n; else max.X = n; }
            else { if (Reversed) min.Y = 1 - n; else max.Y = n; }
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = Reversed ? 1 - n : n;
            if (Axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button == PointerEventData.InputButton.Left && IsInteractable()) UpdateDrag(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.button == PointerEventData.InputButton.Left && IsInteractable()) UpdateDrag(e.position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        var area = (fillRect?.parent as RectTransform) ?? (handleRect?.parent as RectTransform) ?? rectTransform;
        if (area == null) return;
        var local = Vector3.Transform(new Vector3(screen, 0), area.worldToLocalMatrix);
        var r = area.rect;
        float t = Axis == 0 ? (local.X - r.xMin) / MathF.Max(r.width, 1e-5f) : (local.Y - r.yMin) / MathF.Max(r.height, 1e-5f);
        t = Math.Clamp(t, 0, 1);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
