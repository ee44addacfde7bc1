using AcuAtlas.Engine;

namespace AcuAtlas.App.Tests.Ui;

/// <summary>A screen that records its calls and presses.</summary>
public class UI_TestA : UILayer
{
    public readonly List<string> Calls = new();
    public RowItem? Row;
    public override void OnNodeAsset() => Calls.Add("asset");
    public override void OnNodeLoad() => Calls.Add("load");
    public override void OnEnter() => Calls.Add("enter");
    public override void OnExit() => Calls.Add("exit");
    public override void OnBack() => Calls.Add("back");
    public override void OnButtonClick(string name, SceneObject obj) => Calls.Add("click:" + name);
}

/// <summary>Another class on the same template layout, to tell screens apart.</summary>
public class UI_TestB : UI_TestA { }

/// <summary>A list row that records the presses of its own buttons.</summary>
public class RowItem : UIItem
{
    public List<string> Clicks = new();

    // Clones share plain lists with their source unless they make their own.
    protected internal override void OnCloned(CloneContext ctx) => Clicks = new List<string>();

    public override void OnButtonClick(string name, SceneObject obj) => Clicks.Add(name);
}
