using System.Numerics;
using System.Text;

namespace AcuAtlas.Engine;

/// <summary>
/// The input of one frame. The window backend and the simulated input of tests feed it through the
/// same calls; what arrives between two frames becomes visible when the next frame begins.
/// Screen positions are pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly bool[] _pendingDown = new bool[3];
    private readonly bool[] _pendingUp = new bool[3];
    private readonly bool[] _pendingHeld = new bool[3];
    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly HashSet<KeyCode> _pendingKeysHeld = new();
    private readonly HashSet<KeyCode> _pendingKeysDown = new();
    private readonly HashSet<KeyCode> _pendingKeysUp = new();
    private readonly StringBuilder _pendingText = new();
    private Vector2 _pendingScroll;
    private Vector2 _pendingMouse;
    private readonly List<Touch> _pendingTouches = new();
    private readonly List<Touch> _touches = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetMouseButton(int b) => (uint)b < 3 && _held[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _down[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && _up[b];
    public bool GetKey(KeyCode k) => _keysHeld.Contains(k);
    public bool GetKeyDown(KeyCode k) => _keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => _keysUp.Contains(k);

    // ---- feeding (backend or simulation) ----

    public void SetMousePosition(Vector2 p) => _pendingMouse = p;

    public void PressMouse(int button)
    {
        if ((uint)button >= 3) return;
        _pendingDown[button] = true;
        _pendingHeld[button] = true;
    }

    public void ReleaseMouse(int button)
    {
        if ((uint)button >= 3) return;
        _pendingUp[button] = true;
        _pendingHeld[button] = false;
    }

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    public void PressKey(KeyCode k)
    {
        _pendingKeysDown.Add(k);
        _pendingKeysHeld.Add(k);
    }

    public void ReleaseKey(KeyCode k)
    {
        _pendingKeysUp.Add(k);
        _pendingKeysHeld.Remove(k);
    }

    public void TypeText(string text) => _pendingText.Append(text);

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _pendingTouches.Clear();
        _pendingTouches.AddRange(touches);
    }

    /// <summary>Lets go of everything (a new test, or the window losing focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < 3; i++)
            if (_pendingHeld[i] || _held[i]) ReleaseMouse(i);
        foreach (var k in _pendingKeysHeld.ToArray()) ReleaseKey(k);
        foreach (var k in _keysHeld) _pendingKeysUp.Add(k);
        _pendingTouches.Clear();
    }

    /// <summary>Makes what arrived since the last frame this frame's input.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < 3; i++)
        {
            _down[i] = _pendingDown[i];
            _up[i] = _pendingUp[i];
            _held[i] = _pendingHeld[i];
            _pendingDown[i] = _pendingUp[i] = false;
        }
        _keysDown.Clear(); _keysDown.UnionWith(_pendingKeysDown); _pendingKeysDown.Clear();
        _keysUp.Clear(); _keysUp.UnionWith(_pendingKeysUp); _pendingKeysUp.Clear();
        _keysHeld.Clear(); _keysHeld.UnionWith(_pendingKeysHeld);
        TypedText = _pendingText.ToString();
        _pendingText.Clear();
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        MouseDelta = _pendingMouse - MousePosition;
        MousePosition = _pendingMouse;
        _touches.Clear();
        _touches.AddRange(_pendingTouches);
        // A touch that ended is gone in the next frame.
        _pendingTouches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _pendingTouches.Count; i++)
            _pendingTouches[i] = _pendingTouches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }
}
