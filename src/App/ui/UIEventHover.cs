using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Reports the pointer entering (true) and leaving (false) its element.</summary>
public class UIEventHover : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public VoidCall<bool>? hover;

    public static UIEventHover BindEvent(SceneObject obj, VoidCall<bool>? call)
    {
        var h = obj.GetComponent<UIEventHover>() ?? obj.AddComponent<UIEventHover>();
        h.hover = call;
        return h;
    }

    public void OnPointerEnter(PointerEventData e) => hover?.Invoke(true);

    public void OnPointerExit(PointerEventData e) => hover?.Invoke(false);
}
