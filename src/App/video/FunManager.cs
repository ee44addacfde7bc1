namespace AcuAtlas.App;

/// <summary>Entry points shared by several screens.</summary>
public static class FunManager
{
    /// <summary>Plays a lesson video on the video screen: the open one, or a new one. The callback runs when it reaches its end.</summary>
    public static void ShowVideo(string video, VoidCall? call)
    {
        var ui = UI.GetUI<UI_Video>() ?? UI.EnterUI<UI_Video>();
        ui.InitData(video, call);
    }
}
