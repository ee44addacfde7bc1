using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Moves its element by every drag step (screen pixels).</summary>
public class UISlide : Behaviour, IDragHandler
{
    public void OnDrag(PointerEventData e) =>
        Transform.LocalPosition += new Vector3(e.Delta.X, e.Delta.Y, 0);
}
