using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A long press (held 0.25 s) or a secondary-button click on the element calls <see cref="event_longpress"/>.</summary>
public class Event_LongPress : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public const float PressTime = 0.25f;

    public VoidCall? event_longpress;
    public float _time = -1;

    public void AddCall(VoidCall? call) => event_longpress = call;

    public void OnPointerDown(PointerEventData e)
    {
        if (_time <= 0) _time = PressTime;
    }

    protected override void Update()
    {
        if (_time <= 0) return;
        _time -= Time.DeltaTime;
        if (_time <= 0) event_longpress?.Invoke();
    }

    public void OnPointerUp(PointerEventData e) => _time = -1;

    public void OnPointerExit(PointerEventData e) => _time = -1;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerEventData.InputButton.Right) event_longpress?.Invoke();
    }
}
