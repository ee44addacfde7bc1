using System.Numerics;
using System.Text;

namespace AcuAtlas.Engine.Gui;

/// <summary>
/// An editable text: focus by a press, type (committed characters, Chinese included), backspace,
/// delete, arrows, home and end, selection with shift or by dragging, select all, copy, cut and
/// paste. Shows its text in <see cref="textComponent"/> and the placeholder while empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric }
    public enum LineType { SingleLine, MultiLineNewline }

    private string _text = "";
    private bool _focused;
    private int _caret;
    private int _anchor;
    private float _blinkStart;
    private InputCaret? _caretGraphic;

    public Text? textComponent { get; set; }
    public Graphic? placeholder { get; set; }
    public int characterLimit { get; set; }
    public ContentType contentType { get; set; }
    public LineType lineType { get; set; }
    public char asteriskChar { get; set; } = '•';
    public Color caretColor { get; set; } = new Color32(62, 62, 62);
    public Color selectionColor { get; set; } = new Color32(74, 162, 229, 90);
    public bool readOnly { get; set; }

    public UIEvent<string> onValueChanged { get; private set; } = new();
    public UIEvent<string> onEndEdit { get; private set; } = new();

    public bool isFocused => _focused;
    public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); MarkCaret(); } }
    public int selectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); MarkCaret(); } }
    public int selectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); MarkCaret(); } }

    public string text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without telling the value-changed listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    protected internal override void OnCloned(CloneContext ctx)
    {
        base.OnCloned(ctx);
        onValueChanged = new UIEvent<string>();
        onEndEdit = new UIEvent<string>();
        _caretGraphic = ctx.Map(_caretGraphic);
    }

    protected override void Start()
    {
        base.Start();
        if (textComponent != null) textComponent.supportRichText = false;
        UpdateLabel();
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = TruncateRunes(value, characterLimit);
        if (_text == value) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    private static string TruncateRunes(string s, int limit)
    {
        if (limit < s.Length && char.IsLowSurrogate(s[limit])) limit--;
        return s[..Math.Max(0, limit)];
    }

    private void UpdateLabel()
    {
        if (textComponent != null)
            textComponent.text = contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        MarkCaret();
    }

    private void MarkCaret()
    {
        _blinkStart = Time.unscaledTime;
        EnsureCaret()?.SetVerticesDirty();
    }

    private InputCaret? EnsureCaret()
    {
        if (_caretGraphic.Exists()) return _caretGraphic;
        if (textComponent == null) return null;
        var go = new GameObject("Caret", typeof(RectTransform));
        go.transform.SetParent(textComponent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.pivot = textComponent.rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        _caretGraphic = go.AddComponent<InputCaret>();
        _caretGraphic.raycastTarget = false;
        _caretGraphic.Field = this;
        return _caretGraphic;
    }

    /// <summary>True while the caret blinks on (half a second on, half off).</summary>
    internal bool CaretVisibleNow => _focused && ((Time.unscaledTime - _blinkStart) % 1f) < 0.5f;

    internal (int a, int b) Selection => (Math.Min(_anchor, _caret), Math.Max(_anchor, _caret));

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        GuiSystem.SetSelectedGameObject(gameObject);
        if (!_focused) Focus();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        MarkCaret();
        onEndEdit.Invoke(_text);
    }

    private void Focus()
    {
        _focused = true;
        MarkCaret();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        int idx = IndexAt(e.position);
        _caret = idx;
        if (!Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.RightShift)) _anchor = idx;
        MarkCaret();
    }

    public void OnPointerClick(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!_focused || e.button != PointerEventData.InputButton.Left) return;
        _caret = IndexAt(e.position);
        MarkCaret();
    }

    public void OnEndDrag(PointerEventData e) { }

    protected override void Update()
    {
        if (!_focused || !IsInteractable()) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; MarkCaret(); }
        if (ctrl && Input.GetKeyDown(KeyCode.C)) CopySelection();
        if (ctrl && Input.GetKeyDown(KeyCode.X) && !readOnly) { CopySelection(); DeleteSelection(); }
        if (ctrl && Input.GetKeyDown(KeyCode.V) && !readOnly) Insert(Clipboard.Text);
        if (Input.GetKeyDown(KeyCode.Backspace) && !readOnly)
        {
            if (!DeleteSelection() && _caret > 0)
            {
                int start = _caret - (_caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1);
                Replace(start, _caret, "");
            }
        }
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly)
        {
            if (!DeleteSelection() && _caret < _text.Length)
            {
                int end = _caret + (char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1);
                Replace(_caret, end, "");
            }
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) MoveCaret(StepBack(_caret), shift);
        if (Input.GetKeyDown(KeyCode.RightArrow)) MoveCaret(StepForward(_caret), shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        var typed = Input.inputString;
        if (typed.Length > 0 && !ctrl && !readOnly) Insert(typed);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (lineType == LineType.MultiLineNewline && !readOnly) Insert("\n");
            else GuiSystem.SetSelectedGameObject(null);
        }
        if (_focused && Input.GetKeyDown(KeyCode.Escape)) GuiSystem.SetSelectedGameObject(null);
        if (_caretGraphic.Exists() && _focused) _caretGraphic.SetVerticesDirty();
    }

    private int StepBack(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private int StepForward(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private void MoveCaret(int to, bool extend)
    {
        if (!extend && _anchor != _caret)
        {
            var (a, b) = Selection;
            to = to < _caret ? a : b;
        }
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        MarkCaret();
    }

    private void CopySelection()
    {
        var (a, b) = Selection;
        if (b > a && contentType != ContentType.Password) Clipboard.Text = _text[a..b];
    }

    private bool DeleteSelection()
    {
        var (a, b) = Selection;
        if (b <= a) return false;
        Replace(a, b, "");
        return true;
    }

    private void Insert(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (ch == '\r' || ch == '\b' || ch == '\u007f') continue;
            if (ch == '\n' && lineType == LineType.SingleLine) continue;
            if (char.IsControl(ch) && ch != '\n' && ch != '\t') continue;
            if (contentType == ContentType.IntegerNumber && !(char.IsAsciiDigit(ch) || ch == '-')) continue;
            if (contentType == ContentType.DecimalNumber && !(char.IsAsciiDigit(ch) || ch == '-' || ch == '.')) continue;
            if (contentType == ContentType.Alphanumeric && !char.IsAsciiLetterOrDigit(ch)) continue;
            sb.Append(ch);
        }
        if (sb.Length == 0) return;
        var (a, b) = Selection;
        var insert = sb.ToString();
        if (characterLimit > 0)
        {
            int room = characterLimit - (_text.Length - (b - a));
            if (room <= 0) return;
            if (insert.Length > room) insert = TruncateRunes(insert, room);
        }
        Replace(a, b, insert);
    }

    private void Replace(int a, int b, string with)
    {
        var value = _text[..a] + with + _text[b..];
        _caret = _anchor = a + with.Length;
        SetText(value, notify: true);
        MarkCaret();
    }

    /// <summary>The caret index nearest to a screen point on the text.</summary>
    internal int IndexAt(Vector2 screen)
    {
        var tc = textComponent;
        if (tc == null || _text.Length == 0) return 0;
        tc.GetMesh();
        var gen = tc.cachedTextGenerator;
        float ppu = tc.pixelsPerUnit;
        var local = Vector3.Transform(new Vector3(screen, 0), tc.transform.worldToLocalMatrix);
        var p = new Vector2(local.X, local.Y) * ppu;
        var lines = gen.lines;
        int line = 0;
        for (int i = 0; i < lines.Count; i++)
            if (p.Y <= lines[i].topY) line = i;
        int start = lines.Count > 0 ? lines[line].startCharIdx : 0;
        int end = line + 1 < lines.Count ? lines[line + 1].startCharIdx : _text.Length;
        var chars = gen.characters;
        for (int i = start; i < end && i < chars.Count; i++)
        {
            var c = chars[i];
            if (p.X < c.cursorPos.X + c.charWidth * 0.5f) return i;
        }
        if (end < _text.Length && end > start && _text[end - 1] == '\n') return end - 1;
        return Math.Min(end, _text.Length);
    }
}
