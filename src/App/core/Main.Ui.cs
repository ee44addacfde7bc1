using AcuAtlas.Engine;

namespace AcuAtlas.App;

public sealed partial class Main
{
    /// <summary>First-frame steps 3–6: the toast layer, a loading screen opened and closed again, the home screen.</summary>
    partial void OpenFirstScreens()
    {
        try
        {
            // 3. The toast layer, outside the stack so that clearing the stack keeps it.
            Tools.ui_message = UI.EnterUI<UI_Message>(true);
            // 4. A loading screen with its percentage hidden.
            var loading = UI.EnterUI<UI_Loading>();
            if (loading.mTextLoading != null) loading.mTextLoading.gameObject.SetActive(false);
            // 5. Close every screen of the stack (the loading screen turns gestures back on as it closes).
            UI.ExitAllUI();
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("the first screens could not be opened: " + e.Message);
            return;
        }
        // 6. The home screen.
        OpenHome();
    }

    /// <summary>Opens the home screen once it exists.</summary>
    partial void OpenHome();
}
