using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Drags a panel by the pointer: start on press, a step every frame while held, end on release.</summary>
public class Event_Drag : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public VoidCall<Vector3>? event_start_drag;
    public VoidCall<Vector3>? event_drag;
    public VoidCall<Vector3>? event_end_drag;
    public bool _is_select;
    public Vector3 _last_pos;

    /// <summary>Makes <paramref name="obj"/> draggable; camera gestures are off while the drag lasts.</summary>
    public static Event_Drag AddDrag(GameObject obj)
    {
        var d = obj.AddComponent<Event_Drag>();
        d.SetCall(
            _ => MouseManager.Suspend(d),
            delta => obj.transform.localPosition += delta / UI.Scale,
            _ => MouseManager.Resume(d));
        return d;
    }

    public void SetCall(VoidCall<Vector3>? call_start, VoidCall<Vector3>? call, VoidCall<Vector3>? call_end)
    {
        event_start_drag = call_start;
        event_drag = call;
        event_end_drag = call_end;
    }

    private static Vector3 Pointer()
    {
        var p = Input.mousePosition;
        return new Vector3(p.X, p.Y, 0);
    }

    public void OnPointerDown(PointerEventData e)
    {
        _is_select = true;
        _last_pos = Pointer();
        event_start_drag?.Invoke(_last_pos);
    }

    protected override void Update()
    {
        if (!_is_select || event_drag == null) return;
        var p = Pointer();
        event_drag(p - _last_pos);
        _last_pos = p;
    }

    public void OnPointerUp(PointerEventData e)
    {
        _is_select = false;
        event_end_drag?.Invoke(_last_pos);
    }

    // Leaving the element does not end a drag: only the release does.
    public void OnPointerExit(PointerEventData e) { }
}
