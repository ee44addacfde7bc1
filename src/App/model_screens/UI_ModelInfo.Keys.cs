using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>The model screen's keys: Ctrl+F searches, + and − zoom, the arrows turn the model, Escape closes the innermost panel first.</summary>
public partial class UI_ModelInfo
{
    /// <summary>Degrees the model turns for each press (or repeat) of an arrow key.</summary>
    public const float KeyTurnDegrees = 15f;

    /// <summary>How much one press of + narrows the field of view (− widens it by as much).</summary>
    public const float KeyZoomFactor = 0.85f;

    /// <summary>Runs first in each frame of the screen, while it is the current screen.</summary>
    private void KeyboardUpdate()
    {
        if (UI.GetCurUI() != this) return;
        if (Input.GetKeyDown(KeyCode.F, KeyModifiers.Control))
        {
            OpenSearch();
            return;
        }
        // Keys typed into a field are the field's.
        if (GuiSystem.SelectedObject?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (!MouseManager.Enabled) return;
        float step = Math.Max(1, Screen.Height) * KeyTurnDegrees / 180f;
        var turn = new Vector2(
            step * (Input.GetKeyStrokes(KeyCode.RightArrow) - Input.GetKeyStrokes(KeyCode.LeftArrow)),
            step * (Input.GetKeyStrokes(KeyCode.UpArrow) - Input.GetKeyStrokes(KeyCode.DownArrow)));
        // One axis at a time, as a drag turns it.
        if (turn.X != 0) MouseManager.Rotate(turn with { Y = 0 });
        if (turn.Y != 0) MouseManager.Rotate(turn with { X = 0 });
        int zoom = 0;
        foreach (var c in Input.InputString)
            zoom += c is '+' or '=' ? 1 : c is '-' ? -1 : 0;
        var cam = MainManager.camera;
        if (zoom != 0 && cam != null)
            MouseManager.SetCameraFOV(ViewCentre(), cam.FieldOfView * MathF.Pow(KeyZoomFactor, zoom));
    }

    /// <summary>The middle of the model view in screen pixels (the middle of the screen without one).</summary>
    private Vector2 ViewCentre()
    {
        if (mRawRole != null && mRawRole.Transform is RectTransform rt)
        {
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        }
        return new Vector2(Screen.Width / 2f, Screen.Height / 2f);
    }

    /// <summary>Opens the search panel over the others with its field focused.</summary>
    public void OpenSearch()
    {
        // Over the detail panel: a chosen result's texts wait behind it until the search closes.
        item_search?.Show();
        item_search?.Transform.SetAsLastSibling();
        item_select_func?.Hide();
        if (item_search?.mInputSouSuo != null) KeyboardFocus.Current?.Focus(item_search.mInputSouSuo.SceneObject);
    }

    /// <summary>Closes the panel drawn topmost among the open ones; false when none is open.</summary>
    public bool CloseInnermostPanel()
    {
        if (mScrollHelp != null && mScrollHelp.SceneObject.ActiveSelf)
        {
            mScrollHelp.SceneObject.SetActive(false);
            return true;
        }
        UIItem? top = null;
        foreach (var panel in new UIItem?[] { item_search, item_alpha, item_select_func })
            if (panel != null && panel.IsShow && (top == null || Above(panel.Transform, top.Transform))) top = panel;
        if (top == null) return false;
        top.Hide();
        return true;
    }

    // Later siblings (or children of later siblings) draw over earlier ones.
    private static bool Above(Transform a, Transform b) => a.Parent == b.Parent ? a.GetSiblingIndex() > b.GetSiblingIndex() : false;

    /// <summary>Leaves the model screen for the home screen.</summary>
    public void ExitScreen()
    {
        UI.ExitAllUI();
        ModelScreenLinks.OpenHome();
    }
}
