namespace AcuAtlas.Engine.Gui;

/// <summary>A component that places the children of its element during the layout pass.</summary>
public interface ILayoutGroup
{
    void SetLayout();
}

/// <summary>A component that sizes its own element during the layout pass (before its children are placed).</summary>
public interface ILayoutSelfController
{
    void SetLayout();
}
