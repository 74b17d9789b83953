namespace TimberHaul.Engine;

/// <summary>Anything attached to a game object. Engine systems (physics, rendering, UI, audio) derive from this
/// and hook the activation callbacks; game code derives from <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _activeState;
    internal bool _destroyed;
    internal bool _pendingDestroy;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>False once destroyed; use it where a handler may outlive its scene.</summary>
    public bool IsAlive => !_destroyed && GameObject != null && !GameObject.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Engine?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy, as seen by the engine right now.</summary>
    public bool IsActiveAndEnabled => _activeState;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GameObject.GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Called once, the first time the object is active in a built scene (even if disabled).</summary>
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Copies authored state from a template during <see cref="GameObject.Instantiate(GameObject)"/>.
    /// The default copies public instance fields (re-pointing references inside the copied hierarchy).</summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => CloneMap.CopyPublicFields(source, this, map);

    public override string ToString() => $"{GetType().Name}({(GameObject != null ? GameObject.Name : "?")})";
}
