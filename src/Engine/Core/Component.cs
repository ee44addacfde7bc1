namespace AcuAtlas.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => _gameObject?.name ?? GetType().Name;
        set { if (_gameObject != null) _gameObject.name = value; }
    }

    internal bool IsAttached => _gameObject != null;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        if (this is Rigidbody body) body.CountAttached();
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Called on a fresh clone after its references into the cloned subtree were remapped.
    /// Override to deep-copy mutable state the clone must not share with its source.
    /// </summary>
    protected internal virtual void OnCloned(CloneContext ctx) { }

    /// <summary>Called when the object's activity changes (for components that are not behaviours too).</summary>
    internal virtual void RefreshLifecycle() { }

    /// <summary>Called once when the component goes away (destroyed itself or with its object).</summary>
    internal virtual void Teardown() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
