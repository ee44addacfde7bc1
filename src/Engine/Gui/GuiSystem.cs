using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>
/// The UI part of the frame: lays the UI surfaces out (root surfaces over the screen, anchored
/// rectangles, layout groups, size-change notices), casts the pointer over them and delivers
/// pointer down, up, click, enter, exit, drag and scroll events, and draws them in sorting order.
/// One instance per host; it joins the host when the first UI component is enabled.
/// </summary>
public sealed class GuiSystem : IEngineSystem
{
    public const float DragThreshold = 5f;

    private static GuiSystem? s_current;
    private readonly HashSet<UIBehaviour> _behaviours = new();
    private readonly List<Canvas> _rootCanvases = new();
    private readonly List<DrawItem> _drawList = new();
    private readonly List<SortGroup> _groups = new();
    private readonly PointerEventData[] _buttons = new PointerEventData[3];
    private readonly List<GameObject> _hovered = new();
    private readonly PointerEventData _hoverData = new();
    private readonly List<UIRaycastResult> _hits = new();
    private IGuiRenderer? _renderer;
    private Host? _host;
    private GameObject? _selected;

    public int Order => 900;

    /// <summary>The UI system of the running host, or null before any UI exists.</summary>
    public static GuiSystem? Current => s_current != null && s_current._host == Host.Current ? s_current : null;

    /// <summary>The element that last received a press and can take keyboard focus (an input field), or null.</summary>
    public static GameObject? SelectedGameObject => Current?._selected;

    private GuiSystem()
    {
        for (int i = 0; i < 3; i++) _buttons[i] = new PointerEventData { button = (PointerEventData.InputButton)i };
    }

    /// <summary>Joins the running host once; a new host gets a fresh system.</summary>
    public static GuiSystem? Ensure()
    {
        UiTemplateLoader.Register();
        var host = Host.Current;
        if (host == null) return null;
        if (s_current != null && s_current._host == host) return s_current;
        var existing = host.GetSystem<GuiSystem>();
        if (existing != null) return s_current = existing;
        s_current = new GuiSystem { _host = host };
        host.AddSystem(s_current);
        s_current._renderer = host.Backend.GuiRenderer;
        foreach (var r in Scene.Active.Roots) RegisterTree(r);
        return s_current;
    }

    private static void RegisterTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var b in go.GetComponentsInChildren<UIBehaviour>())
            if (b.isActiveAndEnabled) s_current!._behaviours.Add(b);
    }

    internal static void Register(UIBehaviour b) => Current?._behaviours.Add(b);

    internal static void Unregister(UIBehaviour b) => Current?._behaviours.Remove(b);

    public void EarlyUpdate()
    {
        Layout();
        ProcessPointer();
    }

    public void AfterLateUpdate() => Layout();

    public void Render()
    {
        Layout();
        BuildDrawList();
        _renderer?.Draw(_drawList);
    }

    /// <summary>Runs the layout pass now (tests and the scripted runner read rectangles right after changing them).</summary>
    public void ForceLayout() => Layout();

    // ------------------------------------------------------------------ layout

    private void Layout()
    {
        int w = Screen.width, h = Screen.height;
        _rootCanvases.Clear();
        foreach (var b in _behaviours)
            if (b is Canvas c && c.isActiveAndEnabled && c.isRootCanvas) _rootCanvases.Add(c);
        foreach (var c in _rootCanvases)
        {
            c.PlaceAsRoot(w, h);
            LayoutTree(c.transform);
        }
        // A pass may register or drop behaviours: it walks a copy, kept for the next pass.
        int n = _behaviours.Count;
        var pass = _layoutSnapshot.Take(_behaviours);
        try
        {
            for (int i = 0; i < n; i++) LayoutPass(pass[i]);
        }
        finally
        {
            _layoutSnapshot.Return(pass, n);
        }
    }

    /// <summary>The copy of the behaviours a layout pass walks, kept between frames.</summary>
    private readonly SnapshotBuffer<UIBehaviour> _layoutSnapshot = new();

    private static void LayoutPass(UIBehaviour b)
    {
        if (!b.isActiveAndEnabled) return;
        var rt = b.rectTransform;
        if (rt != null)
        {
            var size = rt.rect.size;
            if (size != b.LastRectSize)
            {
                bool first = float.IsNaN(b.LastRectSize.X);
                b.LastRectSize = size;
                if (!first) Guard(b, static x => x.OnRectTransformDimensionsChange());
                // A mesh built before the first layout pass may be of another size.
                else if (b is Graphic g) g.SetVerticesDirty();
            }
        }
        Guard(b, static x => x.OnLayoutPass());
    }

    private static void LayoutTree(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        if (t is RectTransform rt)
        {
            if (t.parent is RectTransform) rt.ApplyLayout();
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutSelfController fitter and Behaviour { enabled: true, IsDestroyed: false }) fitter.SetLayout();
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutGroup group and Behaviour { enabled: true, IsDestroyed: false }) group.SetLayout();
        }
        var children = t.GetChildren();
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i]);
    }

    private static void Guard(UIBehaviour b, Action<UIBehaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Debug.LogException(new EngineCallbackException($"{b.GetType().Name} on '{b.name}' failed: {e.Message}", e));
        }
    }

    // ------------------------------------------------------------------ draw order and ray casts

    private sealed class SortGroup
    {
        public Canvas Canvas = null!;
        public int Order;
        public int Sequence;
        public readonly List<DrawItem> Items = new();
    }

    /// <summary>Groups of earlier draw lists, taken again in turn (a list is built at least once a frame).</summary>
    private readonly List<SortGroup> _groupPool = new();

    private SortGroup NewGroup(Canvas canvas, int sequence)
    {
        SortGroup g;
        if (_groups.Count < _groupPool.Count) g = _groupPool[_groups.Count];
        else _groupPool.Add(g = new SortGroup());
        g.Canvas = canvas;
        g.Order = canvas.sortingOrder;
        g.Sequence = sequence;
        g.Items.Clear();
        _groups.Add(g);
        return g;
    }

    private void BuildDrawList()
    {
        foreach (var old in _groups)
        {
            old.Items.Clear();
            old.Canvas = null!;
        }
        _groups.Clear();
        int seq = 0;
        foreach (var c in _rootCanvases)
        {
            if (!c.isActiveAndEnabled) continue;
            var g = NewGroup(c, seq++);
            Collect(c.transform, g, 1f, null, ref seq, false);
        }
        _groups.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        _drawList.Clear();
        int depth = 0;
        foreach (var g in _groups)
            foreach (var item in g.Items)
            {
                item.Graphic.depth = depth++;
                _drawList.Add(item);
            }
    }

    private void Collect(Transform t, SortGroup group, float alpha, Rect? clip, ref int seq, bool blocked)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled && canvas != group.Canvas && canvas.overrideSorting)
        {
            group = NewGroup(canvas, seq++);
        }
        var cg = go.GetComponent<CanvasGroup>();
        if (cg != null && cg.enabled)
        {
            alpha = cg.ignoreParentGroups ? cg.alpha : alpha * cg.alpha;
            if (!cg.blocksRaycasts) blocked = true;
        }
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled)
        {
            var r = mask.ScreenRect();
            clip = clip is Rect old ? Intersect(old, r) : r;
        }
        else
        {
            var m2 = go.GetComponent<Mask>();
            if (m2 != null && m2.enabled && m2.rectTransform != null)
            {
                var r = ScreenRectOf(m2.rectTransform);
                clip = clip is Rect old ? Intersect(old, r) : r;
            }
        }
        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.enabled)
        {
            var m = go.GetComponent<Mask>();
            bool hidden = (m != null && m.enabled && !m.showMaskGraphic) || graphic.canvasRenderer.cull;
            group.Items.Add(new DrawItem(graphic, alpha, clip, blocked, hidden));
        }
        var children = t.GetChildren();
        for (int i = 0; i < children.Count; i++) Collect(children[i], group, alpha, clip, ref seq, blocked);
    }

    internal static Rect ScreenRectOf(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = MathF.Min(c[0].X, c[2].X), x1 = MathF.Max(c[0].X, c[2].X);
        float y0 = MathF.Min(c[0].Y, c[2].Y), y1 = MathF.Max(c[0].Y, c[2].Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    /// <summary>All graphics under a screen point that take pointer events, topmost first.</summary>
    public List<UIRaycastResult> RaycastAll(Vector2 screenPoint) => RaycastAll(screenPoint, layout: true);

    private List<UIRaycastResult> RaycastAll(Vector2 screenPoint, bool layout)
    {
        if (layout) Layout();
        BuildDrawList();
        var result = new List<UIRaycastResult>();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var item = _drawList[i];
            var g = item.Graphic;
            if (!g.raycastTarget || item.Blocked || !g.isActiveAndEnabled) continue;
            if (item.Clip is Rect clip && !clip.Contains(screenPoint) && !(screenPoint.X == clip.xMax || screenPoint.Y == clip.yMax)) continue;
            if (!HasRaycaster(g.transform)) continue;
            if (!g.Raycast(screenPoint)) continue;
            result.Add(new UIRaycastResult(g.gameObject, g, g.depth));
        }
        return result;
    }

    private static bool HasRaycaster(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var r = p.gameObject.GetComponent<GraphicRaycaster>();
            if (r != null && r.enabled) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ pointer events

    private void ProcessPointer()
    {
        var pos = Input.mousePosition;
        _hits.Clear();
        _hits.AddRange(RaycastAll(pos, layout: false));
        var current = _hits.Count > 0 ? _hits[0].gameObject : null;
        UpdateHover(current, pos);

        for (int b = 0; b < 3; b++)
        {
            var e = _buttons[b];
            e.Reset();
            e.delta = pos - e.position;
            e.position = pos;
            e.pointerCurrentRaycast = current;
            e.pointerEnter = current;
            if (Input.GetMouseButtonDown(b)) Press(e, current);
            if (Input.GetMouseButton(b) || Input.GetMouseButtonUp(b)) DragStep(e);
            if (Input.GetMouseButtonUp(b)) Release(e, current);
        }

        var scroll = Input.mouseScrollDelta;
        if (scroll != Vector2.Zero && current != null)
        {
            var e = _buttons[0];
            e.scrollDelta = scroll;
            ExecuteHierarchy<IScrollHandler>(current, h => h.OnScroll(e));
            e.scrollDelta = Vector2.Zero;
        }
    }

    private void UpdateHover(GameObject? current, Vector2 pos)
    {
        var chain = new List<GameObject>();
        for (var t = current?.transform; t != null; t = t.parent) chain.Add(t.gameObject);
        var e = _hoverData;
        e.position = pos;
        foreach (var old in _hovered.ToArray())
        {
            if (chain.Contains(old)) continue;
            _hovered.Remove(old);
            if (old.Exists()) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(e));
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var go = chain[i];
            if (_hovered.Contains(go)) continue;
            _hovered.Add(go);
            Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(e));
        }
        e.hovered.Clear();
        e.hovered.AddRange(_hovered);
    }

    private void Press(PointerEventData e, GameObject? current)
    {
        e.pressPosition = e.position;
        e.rawPointerPress = current;
        e.eligibleForClick = true;
        e.dragging = false;
        e.delta = Vector2.Zero;
        if (current == null)
        {
            e.pointerPress = null;
            e.pointerDrag = null;
            if (e.button == PointerEventData.InputButton.Left) Select(null);
            return;
        }
        var press = ExecuteHierarchy<IPointerDownHandler>(current, h => h.OnPointerDown(e));
        press ??= GetEventHandler<IPointerClickHandler>(current);
        float now = Time.unscaledTime;
        if (press != null && press == e.pointerPress && now - e.clickTime < 0.3f) e.clickCount++;
        else e.clickCount = 1;
        e.clickTime = now;
        e.pointerPress = press;
        if (e.button == PointerEventData.InputButton.Left) Select(GetEventHandler<ISelectHandler>(current));
        e.pointerDrag = GetEventHandler<IDragHandler>(current);
        if (e.pointerDrag != null) Execute<IInitializePotentialDragHandler>(e.pointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    private void DragStep(PointerEventData e)
    {
        if (e.pointerDrag == null || !e.pointerDrag.Exists()) return;
        if (!e.dragging && (e.position - e.pressPosition).Length() >= DragThreshold)
        {
            Execute<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(e));
            e.dragging = true;
            if (e.pointerPress != e.pointerDrag && e.pointerPress != null)
            {
                Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
                e.eligibleForClick = false;
                e.pointerPress = null;
            }
        }
        if (e.dragging && e.delta != Vector2.Zero && e.pointerDrag.Exists())
            Execute<IDragHandler>(e.pointerDrag, h => h.OnDrag(e));
    }

    private void Release(PointerEventData e, GameObject? current)
    {
        if (e.pointerPress != null && e.pointerPress.Exists())
        {
            Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
            var clickHandler = current != null ? GetEventHandler<IPointerClickHandler>(current) : null;
            if (e.eligibleForClick && clickHandler == e.pointerPress)
                Execute<IPointerClickHandler>(e.pointerPress, h => h.OnPointerClick(e));
        }
        if (e.dragging && e.pointerDrag != null && e.pointerDrag.Exists())
            Execute<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e));
        e.dragging = false;
        e.pointerPress = null;
        e.pointerDrag = null;
        e.eligibleForClick = false;
    }

    private void Select(GameObject? go)
    {
        if (_selected == go) return;
        var old = _selected;
        _selected = go;
        if (old != null && old.Exists()) Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go != null) Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    /// <summary>Gives an element keyboard focus (or none).</summary>
    public static void SetSelectedGameObject(GameObject? go) => Current?.Select(go);

    /// <summary>Calls the handlers of an object's active components; true when there was one.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        bool any = false;
        foreach (var c in go.GetComponents<T>())
        {
            if (c is Behaviour b && !b.isActiveAndEnabled) continue;
            any = true;
            try
            {
                call(c);
            }
            catch (Exception ex)
            {
                Debug.LogException(new EngineCallbackException($"{c.GetType().Name} on '{go.name}' failed: {ex.Message}", ex));
            }
        }
        return any;
    }

    /// <summary>The nearest object, from <paramref name="go"/> up, with an active handler of kind T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<T>())
                if (c is not Behaviour b || b.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    /// <summary>Delivers to the nearest handler from <paramref name="go"/> up; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target != null) Execute(target, call);
        return target;
    }

    /// <summary>Drops press, drag and hover state (a new test, focus loss).</summary>
    public void ResetPointers()
    {
        for (int i = 0; i < 3; i++) _buttons[i] = new PointerEventData { button = (PointerEventData.InputButton)i };
        _hovered.Clear();
        _selected = null;
    }
}
