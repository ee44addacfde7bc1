namespace AcuAtlas.App;

/// <summary>Puts every static manager of the app back to its starting state (a new run, or a test).</summary>
public static class AppState
{
    public static void ResetAll()
    {
        Data.Clear();
        EventManager.ResetForTests();
        TimeManager.ResetForTests();
        GameAction.ResetForTests();
        EffectManager.ResetForTests();
        AudioManager.ResetForTests();
        Tools.ResetTextRefreshForTests();
        Tools.ResetUiForTests();
        UI.ResetForTests();
        MouseManager.ResetForTests();
        MainManager.mObjRole = null;
        MainManager.mObjRoleParent = null;
        MainManager.mItemNameInfo = null;
        MainManager.rt = null;
        MainManager.mModelType = ModelType.None;
        Main.main = null;
    }
}
