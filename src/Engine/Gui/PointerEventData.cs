using System.Numerics;

namespace AcuAtlas.Engine.Gui;

/// <summary>The state of one pointer button as the UI event system delivers it. Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public InputButton button { get; internal set; }
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    /// <summary>The object under the pointer (the first ray-cast hit).</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The object that received the pointer down.</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The first hit when the button went down.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The object receiving drag events.</summary>
    public GameObject? pointerDrag { get; internal set; }
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public bool dragging { get; internal set; }
    public bool eligibleForClick { get; internal set; }
    public int clickCount { get; internal set; }
    public float clickTime { get; internal set; }
    public bool used { get; private set; }
    public readonly List<GameObject> hovered = new();

    public void Use() => used = true;

    internal void Reset() => used = false;
}
