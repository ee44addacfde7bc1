using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Marks the model view: tells the camera control whether a press started on it and reports its size changes.</summary>
public class MouseTouch : GuiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool is_touch;
    public VoidCall? onSizeChange;

    public void OnPointerDown(PointerEventData e) => is_touch = true;

    public void OnPointerUp(PointerEventData e) => is_touch = false;

    protected override void OnRectTransformDimensionsChange() => onSizeChange?.Invoke();
}
