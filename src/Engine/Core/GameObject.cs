using System.Text.Json.Nodes;

namespace AcuAtlas.Engine;

/// <summary>A scene object: a name, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    internal readonly List<Component> Components = new();

    /// <summary>Creates a scene object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject", params Type[] components)
        : this(name, components.Contains(typeof(RectTransform)), Scene.Active)
    {
        foreach (var t in components)
        {
            if (t == typeof(RectTransform) || t == typeof(Transform)) continue;
            AddComponent(t);
        }
    }

    private GameObject(string name, bool rect, Scene? scene)
    {
        _name = name;
        transform = rect ? new RectTransform() : new Transform();
        transform.Attach(this);
        Components.Add(transform);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates the root of a template tree: it lives outside the scene and never runs lifecycle calls.</summary>
    public static GameObject CreateTemplateRoot(string name, bool rect = false)
    {
        var go = new GameObject(name, rect, null) { IsTemplate = true };
        return go;
    }

    public override string name
    {
        get => _name;
        set => _name = value;
    }

    public Transform transform { get; private set; }

    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Free-form data carried from a model file (glTF node extras).</summary>
    public JsonObject? extras { get; set; }

    /// <summary>The scene the object lives in, or null inside a template tree.</summary>
    internal Scene? Scene { get; set; }

    /// <summary>True for objects of a template tree (loaded assets that are only copied from).</summary>
    public bool IsTemplate { get; internal set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (!IsTemplate) RefreshSubtree(this);
    }

    internal static void RefreshSubtree(GameObject root)
    {
        foreach (var c in root.Components.ToArray()) c.RefreshLifecycle();
        var children = root.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (child._activeSelf) RefreshSubtree(child);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachNew(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component");
        return AttachNew((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachNew(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a scene object has exactly one transform");
        c.Attach(this);
        Components.Add(c);
        c.RefreshLifecycle();
        return c;
    }

    internal void AttachCloned(Component c)
    {
        c.Attach(this);
        Components.Add(c);
    }

    internal void RemoveComponent(Component c) => Components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        foreach (var c in go.Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in go.transform.Children) Collect(child.gameObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first active object with this name in the active scene (depth-first over the roots).</summary>
    public static GameObject? Find(string name) => Scene.Active.Find(name);
}
