namespace AcuAtlas.App;

/// <summary>Where a list snaps its content (<see cref="UITools.MoveScroll"/>).</summary>
public enum Align
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
    Center = 4,
    LeftTop = 5,
    RightTop = 6,
    LeftBottom = 7,
    RightBottom = 8,
}
