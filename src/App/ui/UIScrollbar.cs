using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A scrollbar with its own stored <see cref="Size"/>; the handle's size is not affected by it.</summary>
public class UIScrollbar : Scrollbar
{
    private float _size;

    public override float Size
    {
        get => _size;
        set => _size = value;
    }
}
