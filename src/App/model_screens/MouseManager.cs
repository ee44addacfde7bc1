using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// Camera and gesture control: pointer input turns and moves the model's two transforms and zooms
/// the main camera's field of view; the camera itself never moves. Screens that own the pointer for
/// a while (the loading screen, dialogs, panel drags) suspend the gestures under their own key, and
/// the gestures run again once every key is released.
/// </summary>
public static partial class MouseManager
{
    /// <summary>What gesture control holds; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public bool mIsRotate = true;
        public Vector2 CenterOffset;
        public bool initialised;
        public readonly HashSet<object> suspended = new(ReferenceEqualityComparer.Instance);
        public MouseTouch? touch;
        public float range = -1;
        public Vector2 last_pos;
        public bool is_drag;
        public readonly List<Vector2> list1 = new();
        public readonly List<Vector2> list2 = new();
        public Vector2 two_pos;
        public VoidCall? change;
    }

    private static State S => AppState.Of<State>();

    /// <summary>Gesture mode: true rotates with one pointer and moves with two; false swaps them.</summary>
    public static bool mIsRotate { get => S.mIsRotate; set => S.mIsRotate = value; }

    /// <summary>Screen offset of the model view's pivot from the UI root's pivot (screen pixels).</summary>
    public static Vector2 CenterOffset { get => S.CenterOffset; set => S.CenterOffset = value; }

    /// <summary>Raised after every rotate or move step.</summary>
    public static event VoidCall? event_change
    {
        add => S.change += value;
        remove => S.change -= value;
    }

    /// <summary>Switches the gestures on; called once by the start-up.</summary>
    public static void InitData() => S.initialised = true;

    /// <summary>True once started and while no owner holds the gestures suspended.</summary>
    public static bool Enabled
    {
        get
        {
            if (!S.initialised) return false;
            if (S.suspended.Count > 0)
                S.suspended.RemoveWhere(o => o is Component c && !c.Exists());
            return S.suspended.Count == 0;
        }
    }

    /// <summary>Holds the gestures off for <paramref name="owner"/> until it resumes them (or is destroyed).</summary>
    public static void Suspend(object owner) => S.suspended.Add(owner);

    /// <summary>Releases the hold of <paramref name="owner"/>; other owners' holds stay.</summary>
    public static void Resume(object owner) => S.suspended.Remove(owner);

    /// <summary>True while a pointer that went down on the model view is held.</summary>
    public static bool IsTouch => S.touch != null && S.touch.is_touch;

    /// <summary>The model view's press marker, registered by the model screen.</summary>
    public static MouseTouch? mMouseTouch
    {
        get => S.touch;
        set => S.touch = value;
    }

    public static void SetTouchMono(MouseTouch? touch) => S.touch = touch;

    public static Vector2 ConverPos(Vector2 pos) => pos - CenterOffset;

    public static Vector2 ReverseConvertPos(Vector2 pos) => pos + CenterOffset;

    /// <summary>The view's offset: where <paramref name="tf"/> is drawn against the UI root, in screen pixels.</summary>
    public static void UpdateOffset(Transform tf)
    {
        var root = UI.mRootUI;
        if (root == null) return;
        var a = tf.Position;
        var b = root.Position;
        var off = new Vector2(a.X - b.X, a.Y - b.Y);
        CenterOffset = float.IsFinite(off.X) && float.IsFinite(off.Y) ? off : Vector2.Zero;
    }

    private static Vector2 TargetSize()
    {
        var rt = MainManager.rt;
        if (rt != null && rt.Width > 0 && rt.Height > 0) return new Vector2(rt.Width, rt.Height);
        var cam = MainManager.camera;
        return cam != null ? cam.TargetSize : new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>Screen pixels to render-texture pixels.</summary>
    public static Vector3 UIScreenToWScreen(Vector2 pos)
    {
        var v = ConverPos(pos);
        var t = TargetSize();
        float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        return new Vector3(v.X * t.X / sw, v.Y * t.Y / sh, 0);
    }

    /// <summary>Render-texture pixels to screen pixels.</summary>
    public static Vector3 WScreenToUIScreen(Vector3 pos)
    {
        var t = TargetSize();
        var v = new Vector2(pos.X * Screen.Width / Math.Max(1, t.X), pos.Y * Screen.Height / Math.Max(1, t.Y));
        v = ReverseConvertPos(v);
        return new Vector3(v.X, v.Y, 0);
    }

    /// <summary>Whether one step of pointer travel is believable: finite, and no more than a jump across twice the window.</summary>
    internal static bool IsSaneStep(Vector2 a, Vector2 b)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return false;
        float limit = 2f * Math.Max(Math.Max(Screen.Width, Screen.Height), 1);
        return Vector2.Distance(a, b) <= limit;
    }

    private static bool IsFinite(Vector2 p) => float.IsFinite(p.X) && float.IsFinite(p.Y);

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>One step of gesture handling; the model screen calls it once per frame.</summary>
    public static void MouseUpdate()
    {
        if (!Enabled || !MainManager.mObjRole.Exists()) return;
        int touches = Input.TouchCount;
        if (touches >= 2)
        {
            TwoFingers(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            return;
        }
        if (S.range > 0) S.range = -1;
        var pointer = Input.MousePosition;
        if (touches == 1)
        {
            var t = Input.GetTouch(0);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    StartDrag(t.Position);
                    break;
                case TouchPhase.Moved:
                    if (S.is_drag)
                    {
                        // A jump or a broken position is dropped; the drag goes on from the last good place.
                        if (IsSaneStep(S.last_pos, t.Position))
                        {
                            RotateOrMove(S.last_pos, t.Position, false);
                            S.last_pos = t.Position;
                        }
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    S.is_drag = false;
                    break;
            }
            return;
        }
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))
        {
            StartDrag(pointer);
            return;
        }
        if (Input.GetMouseButtonUp(0) || Input.GetMouseButtonUp(1))
        {
            S.is_drag = false;
            return;
        }
        if (S.is_drag && Vector2.DistanceSquared(pointer, S.last_pos) >= 1e-10f)
        {
            if (IsSaneStep(S.last_pos, pointer))
            {
                var from = S.last_pos;
                if (Input.GetMouseButton(0)) RotateOrMove(from, pointer, false);
                if (Input.GetMouseButton(1)) RotateOrMove(from, pointer, true);
                S.last_pos = pointer;
            }
            return;
        }
        if (UITools.IsTouchUI()) return;
        float wheel = Input.MouseScrollDelta.Y;
        if (!float.IsFinite(wheel) || wheel == 0) return;
        var cam = MainManager.camera;
        if (cam == null) return;
        SetCameraFOV(pointer, cam.FieldOfView + (wheel < 0 ? 0.5f : -0.5f));
    }

    private static void StartDrag(Vector2 pos)
    {
        if (!IsTouch || !IsFinite(pos)) return;
        S.last_pos = pos;
        S.is_drag = true;
    }

    private static void TwoFingers(Vector2 p1, Vector2 p2)
    {
        S.is_drag = false;
        if (!IsFinite(p1) || !IsFinite(p2)) return;
        float range = Vector2.Distance(p1, p2);
        var mid = (p1 + p2) / 2;
        if (S.range > 0)
        {
            S.list1.Add(p1);
            S.list2.Add(p2);
            if (S.list1.Count > 5)
            {
                S.list1.RemoveAt(0);
                S.list2.RemoveAt(0);
            }
            var d1 = p1 - S.list1[0];
            var d2 = p2 - S.list2[0];
            float f = MathF.Sqrt(d1.LengthSquared() * d2.LengthSquared());
            bool together = f < 1e-15f || MathF.Acos(Math.Clamp(Vector2.Dot(d1, d2) / f, -1f, 1f)) * 57.29578f < 30f;
            if (together)
            {
                if (IsSaneStep(S.two_pos, mid)) RotateOrMove(S.two_pos, mid, true);
            }
            else if (range > 0)
            {
                var cam = MainManager.camera;
                if (cam != null) SetCameraFOV(Input.MousePosition, cam.FieldOfView / range * S.range);
            }
            S.two_pos = mid;
            S.range = range;
            return;
        }
        S.range = range;
        S.list1.Clear();
        S.list2.Clear();
        S.list1.Add(p1);
        S.list2.Add(p2);
        S.two_pos = mid;
    }

    private static void RotateOrMove(Vector2 old, Vector2 now, bool two_func)
    {
        if (two_func != mIsRotate) Rotate(now - old);
        else Move(UIScreenToWScreen(old), UIScreenToWScreen(now));
        S.change?.Invoke();
    }

    /// <summary>Turns the model by a pointer step in screen pixels: a full screen height turns it by 180°.</summary>
    public static void Rotate(Vector2 delta)
    {
        if (!IsFinite(delta)) return;
        float h = Math.Max(1, Screen.Height);
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            var role = MainManager.mModeRole;
            if (!role.Exists()) return;
            role.Transform.Rotate(Vector3.UnitY, delta.X / h * -180f);
        }
        else
        {
            var pivot = MainManager.mObjRole;
            if (!pivot.Exists()) return;
            pivot.Transform.Rotate(new Vector3(0, 0, -1), delta.Y / h * -180f);
        }
        MainManager.CheckNodeShow();
        MainManager.RefreshNodePos();
    }

    /// <summary>Shifts the model so that the world point under <paramref name="old"/> comes under <paramref name="now"/> (render-texture pixels).</summary>
    public static void Move(Vector3 old, Vector3 now)
    {
        var cam = MainManager.camera;
        var pivot = MainManager.mObjRole;
        if (cam == null || !pivot.Exists() || !IsFinite(old) || !IsFinite(now)) return;
        var a = cam.ScreenToWorldPoint(new Vector3(old.X, old.Y, GameConfig.CameraDistance));
        var b = cam.ScreenToWorldPoint(new Vector3(now.X, now.Y, GameConfig.CameraDistance));
        var p = pivot.Transform.Position;
        var next = new Vector3(p.X, p.Y + b.Y - a.Y, p.Z + b.Z - a.Z);
        if (!IsFinite(next)) return;
        pivot.Transform.Position = next;
        MainManager.RefreshNodePos();
    }

    /// <summary>Zooms to <paramref name="fov"/> (kept within 0.5–11°) about the screen point <paramref name="pos"/>.</summary>
    public static void SetCameraFOV(Vector2 pos, float fov)
    {
        var cam = MainManager.camera;
        if (cam == null || !float.IsFinite(fov) || !IsFinite(pos)) return;
        var p = UIScreenToWScreen(pos);
        var w = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, GameConfig.CameraDistance));
        cam.FieldOfView = Math.Clamp(fov, GameConfig.CameraMinFieldView, GameConfig.CameraFieldView);
        var s = cam.WorldToScreenPoint(w);
        Move(new Vector3(s.X, s.Y, 0), p);
        MainManager.CheckNodeShow();
    }
}
