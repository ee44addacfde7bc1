namespace AcuAtlas.Engine.Gui;

/// <summary>A component that rewrites the mesh of the graphic on its element each time the graphic is rebuilt.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
