using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Moves its element by every drag step (screen pixels).</summary>
public class UISlide : MonoBehaviour, IDragHandler
{
    public void OnDrag(PointerEventData e) =>
        transform.localPosition += new Vector3(e.delta.X, e.delta.Y, 0);
}
