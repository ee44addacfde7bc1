using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Base of every screen: opened and closed through <see cref="UI"/>; the top of the stack receives
/// the back key; <see cref="OnUpdate"/> runs every frame while the screen is active.
/// </summary>
public class UILayer : UIItem
{
    /// <summary>Drawing depth given when the screen was opened.</summary>
    public int depth;

    /// <summary>Where other parts place floating items on this screen; none by default.</summary>
    public virtual Transform? content => null;

    public virtual void OnUpdate() { }

    public virtual void OnNodeLoad() { }

    public virtual void OnEnter() { }

    public virtual void OnExit() { }

    public virtual void OnBack() { }

    public void Close() => UI.ExitUI(this);

    protected override void Start() => OnEnter();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && UI.mUIList.Count > 0 && UI.GetCurUI() == this) OnBack();
        OnUpdate();
    }
}
