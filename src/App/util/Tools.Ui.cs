using AcuAtlas.Engine;

namespace AcuAtlas.App;

public static partial class Tools
{
    /// <summary>Toast colour of warnings.</summary>
    public static readonly Color HintRed = new Color32(229, 72, 72);

    /// <summary>The toast layer, opened at start-up outside the stack.</summary>
    public static UI_Message? ui_message { get => S.ui_message; set => S.ui_message = value; }

    public static void InitData(UI_Message ui) => ui_message = ui;

    public static void MessageHint(string msg) => MessageHint(msg, HintRed);

    public static void MessageHint(string msg, Color color)
    {
        if (ui_message.Exists()) ui_message.MessageHint(msg, color);
        else Debug.LogWarning("toast without a toast layer: " + msg);
    }

    public static void MessageTips(string msg)
    {
        if (ui_message.Exists()) ui_message.ShowTips(msg, Color.White);
        else Debug.LogWarning("tip without a toast layer: " + msg);
    }

    /// <summary>Shows the shared loading overlay (opened outside the stack on first use); it hides itself after <paramref name="time"/> seconds.</summary>
    public static void ShowLoading(float time)
    {
        var s = S;
        if (!s.ui_loading.Exists()) s.ui_loading = UI.EnterUI<UI_Loading>(true);
        s.ui_loading.Show(time);
    }

    public static void HideLoading()
    {
        var loading = S.ui_loading;
        if (loading.Exists()) loading.Hide();
    }
}
