namespace AcuAtlas.Engine.Gui;

/// <summary>
/// Base of controls: tints its target graphic by state (normal, highlighted while hovered, pressed
/// while held, disabled), honouring canvas groups that make the subtree non-interactable.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    protected bool isPointerInside;
    protected bool isPointerDown;
    protected bool hasSelection;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public Graphic? targetGraphic { get; set; }

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyState(); }
    }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyState();
    }

    protected override void OnDisable()
    {
        isPointerDown = isPointerInside = hasSelection = false;
        ApplyState();
        base.OnDisable();
    }

    /// <summary>Interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected void ApplyState()
    {
        var g = targetGraphic;
        if (g == null || !IsAttached) return;
        var cb = colors;
        var tint = currentSelectionState switch
        {
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Selected => cb.selectedColor,
            SelectionState.Disabled => cb.disabledColor,
            _ => cb.normalColor,
        };
        var m = cb.colorMultiplier <= 0 ? 1 : cb.colorMultiplier;
        g.CrossFadeColor(new Color(tint.r * m, tint.g * m, tint.b * m, tint.a * m), cb.fadeDuration, true, true);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        isPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        isPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect()
    {
        hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect()
    {
        hasSelection = false;
        ApplyState();
    }
}
