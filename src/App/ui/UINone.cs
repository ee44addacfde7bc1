using System.Numerics;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Draws nothing, yet every point of its rectangle catches the pointer.</summary>
public class UINone : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

}
