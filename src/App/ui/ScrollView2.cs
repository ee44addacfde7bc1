using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A scroll view that also reports drag begin, step and end after its own scrolling.</summary>
public class ScrollView2 : ScrollRect
{
    public VoidCall<PointerEventData>? event_start_drag;
    public VoidCall<PointerEventData>? event_end_drag;
    public VoidCall<PointerEventData>? event_drag;

    public void SetCall(VoidCall<PointerEventData>? call_start, VoidCall<PointerEventData>? call, VoidCall<PointerEventData>? call_end)
    {
        event_start_drag = call_start;
        event_drag = call;
        event_end_drag = call_end;
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        event_start_drag?.Invoke(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        event_drag?.Invoke(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        event_end_drag?.Invoke(e);
    }
}
