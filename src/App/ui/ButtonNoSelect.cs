using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A button that never stays selected: after a press it returns to its normal look.</summary>
public class ButtonNoSelect : Button
{
    public override void OnSelect() => OnDeselect();
}
