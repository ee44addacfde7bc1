namespace AcuAtlas.App;

public static partial class AppScene
{
    /// <summary>The UI root "Canvas_UI" over the screen, scaled from 1280×720 by the window height.</summary>
    static partial void SetUpUiRoot()
    {
        UI.ResetForTests();
        Tools.ResetUiForTests();
        MouseManager.ResetForTests();
        UI.CreateRoot();
    }
}
