using System.Numerics;

namespace AcuAtlas.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy.
/// Left-handed: x right, y up, z forward. Matrices are row-vector (world = local * parent).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> Children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _refusalLogged;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => Children.Count;

    public Transform GetChild(int index) => Children[index];

    public IReadOnlyList<Transform> GetChildren() => Children;

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (Refused(Finite(value), "position", value)) return;
            _localPosition = value;
            MarkDirty();
            OnLocalPositionSet();
        }
    }

    /// <summary>The local position was set (also to the value it had); UI elements re-derive their placement from it.</summary>
    internal virtual void OnLocalPositionSet() { }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            // A zero quaternion has no direction: normalising it would give NaN.
            if (Refused(Finite(value) && value.LengthSquared() > 1e-12f, "rotation", value)) return;
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Refused(Finite(value), "scale", value)) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set => localRotation = Mathf.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathf.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>
    /// True (and the value is not taken) when a pose value is not finite: one NaN would spread through every
    /// child's matrix and no later input could bring the object back. Said once per transform.
    /// </summary>
    protected internal bool Refused<T>(bool finite, string what, T value)
    {
        if (finite) return false;
        if (!_refusalLogged)
        {
            _refusalLogged = true;
            Debug.LogWarning($"{gameObject.name}: a {what} that is not finite ({value}) was refused; the old {what} is kept");
        }
        return true;
    }

    internal static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Rotate(Vector3 eulerDegrees, bool relativeToWorld = false)
    {
        var q = Mathf.Euler(eulerDegrees);
        if (relativeToWorld) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool relativeToWorld = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        if (relativeToWorld) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Mathf.LookRotation(dir, worldUp);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Moves the transform under a new parent; keeps the world pose when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        if (_parent != null) _parent.Children.Remove(this);
        else go.Scene?.RemoveRoot(go);

        _parent = newParent;
        if (newParent != null)
        {
            newParent.Children.Add(this);
            var pgo = newParent.gameObject;
            SetSceneRecursive(go, pgo.Scene, pgo.IsTemplate);
        }
        else
        {
            var scene = go.IsTemplate && go.Scene == null ? null : Scene.Active;
            SetSceneRecursive(go, scene, scene == null && go.IsTemplate);
            scene?.AddRoot(go);
        }
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (wasActive != go.activeInHierarchy) GameObject.RefreshSubtree(go);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static void SetSceneRecursive(GameObject go, Scene? scene, bool template)
    {
        go.Scene = scene;
        go.IsTemplate = template;
        foreach (var c in go.transform.Children) SetSceneRecursive(c.gameObject, scene, template);
    }

    public int GetSiblingIndex() => _parent?.Children.IndexOf(this) ?? gameObject.Scene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject.Scene?.SetRootIndex(gameObject, index);
            return;
        }
        var list = _parent.Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by name, or a descendant by a "a/b/c" path.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.Children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name, inactive objects included.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in Children)
        {
            if (c.gameObject.name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public void DetachChildren()
    {
        foreach (var c in Children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Bumped whenever the world pose may have changed (colliders cache their world boxes by it).</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>Bumped whenever any world pose may have changed.</summary>
    internal static int AnyPoseVersion;

    /// <summary>Set once a collider lives on this object: its moves then bump <see cref="AnyColliderPoseVersion"/>.</summary>
    internal bool HasCollider { get; set; }

    /// <summary>Bumped whenever the world pose of an object with a collider may have changed (UI moves leave it).</summary>
    internal static int AnyColliderPoseVersion;

    internal void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        PoseVersion++;
        AnyPoseVersion++;
        if (HasCollider) AnyColliderPoseVersion++;
        foreach (var c in Children) c.MarkDirty();
    }

    /// <summary>Copies the local pose (and, for UI transforms, the layout) of another transform.</summary>
    internal virtual void CopyFrom(Transform src)
    {
        _localPosition = src._localPosition;
        _localRotation = src._localRotation;
        _localScale = src._localScale;
        _worldDirty = true;
        PoseVersion++;
        AnyPoseVersion++;
        if (HasCollider) AnyColliderPoseVersion++;
    }

    internal void RemoveChildForDestroy(Transform child) => Children.Remove(child);

    internal void ClearParentForDestroy() => _parent = null;
}
