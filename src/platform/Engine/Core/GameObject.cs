/*
 * Keeps a node's component list and its place in the active and template states of the scene tree,
 * and governs how nodes are created, searched, copied and destroyed. A node's own flag is combined
 * with its parent's cached result, so changes run from parent to child and reach components
 * through the engine's RefreshComponent. Copies are cloned first and then handed to ActivateNew,
 * which receives the parent and placement. Destroy normally queues the work with the engine, and
 * DestroyNow does the removal from the leaves upward.
 */
namespace TimberHaul.Engine;

/// <summary>A named node in the scene: its transform, tag, layer, active flag and components.</summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the node's own flag and its ancestors' flags. Children read it from their
    /// parent instead of walking up the tree, so a parent must be updated before its children.
    /// </summary>
    internal bool _activeInHierarchy;
    /// <summary>
    /// Set on the root of a template only; nodes below learn of it through IsPrefab, which looks at
    /// the root.
    /// </summary>
    internal bool _isPrefab;
    /// <summary>
    /// Stops a second Destroy call from queueing the object again. It does not hide the object from
    /// component queries.
    /// </summary>
    internal bool _pendingDestroy;
    private int _layer;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // May be null when no engine is current; the calls below then skip registration. With a
        // parent, the parent's engine replaces this value before SetParent runs.
        Engine = EngineCore.CurrentOrNull;
        if (parent != null)
        {
            // Children of a template stay templates; children of scene objects join that object's engine.
            Engine = parent.GameObject.Engine;
            Transform.SetParent(parent, false);
        }
        else
        {
            Engine?.AddRoot(this);
        }
        _activeInHierarchy = ComputeActiveInHierarchy();
        Engine?.NotifyCreated(this);
    }

    /// <summary>Creates a template: never awakened, never found, only copied with Instantiate.</summary>
    public static GameObject CreatePrefab(string name)
    {
        var go = new GameObject(name);
        // The constructor has just registered the parentless node as a root, so that is undone
        // here before the node is marked as a template.
        go.Engine?.RemoveRoot(go);
        go._isPrefab = true;
        go._activeInHierarchy = false;
        return go;
    }

    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            _tag = value;
            if (Transform.PhysicsUsers != 0) Engine?.Physics.OnTagChanged(this);
        }
    }

    private string _tag = Untagged;
    public bool CompareTag(string tag) => Tag == tag;

    public int Layer
    {
        get => _layer;
        set
        {
            // 0 and 31 are accepted; -1 and 32 throw before any state changes.
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers are 0..31.");
            if (_layer == value) return;
            _layer = value;
            // Its colliders move to the new layer at the next physics push.
            if (Transform.PhysicsUsers != 0) Transform.QueueForPhysics();
        }
    }

    public Transform Transform { get; }
    internal EngineCore? Engine { get; set; }
    public bool IsPrefab => Transform.Root.GameObject._isPrefab;
    public bool IsDestroyed { get; internal set; }
    public bool KeepOnLoad { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    /// <summary>
    /// A live view of the list, not a snapshot: components added or removed later show through it.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateActiveRecursive();
    }

    internal void OnHierarchyChanged(bool wasActive)
    {
        // A template node only has its cached flag cleared; its components are not told.
        if (IsPrefab) { _activeInHierarchy = false; return; }
        // wasActive is the state before the move. The second test catches a cached flag that no
        // longer matches it, even when the computed state does.
        if (ComputeActiveInHierarchy() != wasActive || _activeInHierarchy != wasActive) UpdateActiveRecursive();
    }

    private bool ComputeActiveInHierarchy()
    {
        if (_isPrefab || IsPrefab) return false;
        Transform? p = Transform.Parent;
        return _activeSelf && (p == null || p.GameObject._activeInHierarchy);
    }

    /// <summary>
    /// Stops where the result is unchanged, because nodes below depend on nothing else that moved.
    /// Switching off a root whose child is already off by its own flag updates the root, reaches
    /// the child, finds false equal to false and leaves the grandchildren alone.
    /// </summary>
    private void UpdateActiveRecursive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy && !_needsRefresh) return;
        // Saved before the flag is cleared, since children must still inherit the forced pass.
        // Clearing it before components react keeps a nested call from forcing the pass again.
        bool force = _needsRefresh;
        _needsRefresh = false;
        // Must be stored before the loops, because children compute their state from it.
        _activeInHierarchy = now;
        // Unity's order: the parent's components react before the children's.
        if (Engine != null)
            for (int i = 0; i < _components.Count; i++) Engine.RefreshComponent(_components[i]);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            GameObject child = Transform.GetChild(i).GameObject;
            if (force) child._needsRefresh = true;
            child.UpdateActiveRecursive();
        }
    }

    /// <summary>
    /// One-shot request to notify components even if the active state is unchanged; the next update
    /// consumes it and passes it down.
    /// </summary>
    private bool _needsRefresh;

    /// <summary>
    /// Leaves the cached state and components untouched, so they stay as they were until a later
    /// refresh.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Recomputes the active flags of this subtree and lets every component react.</summary>
    internal void RefreshSubtree()
    {
        _needsRefresh = true;
        UpdateActiveRecursive();
    }

    // ---- Components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // A type that is not a Component fails at the cast, before anything is added.
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        return AddComponent(c);
    }

    internal Component AddComponent(Component c, bool refresh = true)
    {
        // The owner is set before the refresh so that code run by it can reach this object. With
        // refresh false, the component waits for a later refresh.
        c.GameObject = this;
        _components.Add(c);
        if (refresh) Engine?.RefreshComponent(c);
        return c;
    }

    /// <summary>
    /// Only unlists the component; unlike DestroyComponentNow it runs no disable or destroy step.
    /// </summary>
    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order components were added. T may be an interface. Destroyed
    /// components are skipped because one stays listed while its EngineDestroy runs.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i]._destroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // When this returns false the out value is null, despite its non-nullable type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search of its whole branch. Template nodes are exempt, as
        // their cached flag is false by design and nothing in them would be found otherwise.
        if (!includeInactive && !_activeInHierarchy && !IsPrefab) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? r = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, so the recursion can share one list; the public overloads supply
    /// an empty one. Order is the node itself, then its children depth first.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsPrefab) return;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i]._destroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active flags on the way up.
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- Scene-wide queries (active objects of the current engine) ----

    public static GameObject? Find(string name) => EngineCore.Current.FindByName(name);
    public static GameObject? FindWithTag(string tag) => EngineCore.Current.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineCore.Current.FindAllByTag(tag);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => EngineCore.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => EngineCore.Current.FindObjectsOfType<T>(includeInactive);

    // ---- Life and death ----

    public static GameObject Instantiate(GameObject original) => Instantiate(original, null);

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays = false)
    {
        GameObject copy = CloneMap.CloneHierarchy(original);
        copy.Engine!.ActivateNew(copy, parent, worldPositionStays, null);
        return copy;
    }

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject copy = CloneMap.CloneHierarchy(original);
        copy.Engine!.ActivateNew(copy, parent, false, (position, rotation));
        return copy;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        GameObject copy = Instantiate(original.GameObject, parent);
        // Finds the counterpart by position, so cloning must keep component order: a component at
        // index 2 of the original is returned from index 2 of the copy.
        int index = original.GameObject._components.IndexOf(original);
        return (T)copy._components[index];
    }

    /// <summary>Destroys at the end of this frame (after LateUpdate and drawing).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj._pendingDestroy) return;
        if (obj.Engine == null) { obj.DestroyNow(); return; }
        obj._pendingDestroy = true;
        obj.Engine.QueueDestroy(obj);
    }

    public static void Destroy(GameObject? obj, float delay)
    {
        if (obj == null) return;
        // A zero or negative delay becomes an ordinary end-of-frame Destroy.
        if (delay <= 0f) { Destroy(obj); return; }
        obj.Engine?.QueueDelayedDestroy(obj, delay);
    }

    public static void Destroy(Component? c)
    {
        if (c == null || c._destroyed || c._pendingDestroy) return;
        c._pendingDestroy = true;
        if (c.GameObject.Engine == null) { c.GameObject.DestroyComponentNow(c); return; }
        c.GameObject.Engine.QueueDestroy(c);
    }

    public static void DestroyImmediate(GameObject obj) => obj.DestroyNow();

    public static void DontDestroyOnLoad(GameObject obj)
    {
        // The mark goes on the root, so calling this on a nested object keeps its whole tree.
        obj.Transform.Root.GameObject.KeepOnLoad = true;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first, so a parent's OnDestroy still sees a consistent world above it.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).GameObject.DestroyNow();
        // Runs backwards because each call removes its component from the list; going forwards
        // would skip neighbours.
        for (int i = _components.Count - 1; i >= 0; i--) DestroyComponentNow(_components[i]);
        // Set after children and components are gone, so their destroy callbacks still see this
        // object as not destroyed.
        IsDestroyed = true;
        _activeInHierarchy = false;
        if (Transform.Parent != null) Transform.Parent.DetachChildForDestroy(Transform);
        else Engine?.RemoveRoot(this);
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        if (c._activeState)
        {
            // Cleared before the callback so the component does not count as active while it is
            // being disabled. Components that were not active skip this step.
            c._activeState = false;
            Engine?.Guard(c, static x => x.EngineDisable());
        }
        // Set before EngineDestroy so that a nested destroy of the same component returns at once
        // and queries no longer find it.
        c._destroyed = true;
        Engine?.Guard(c, static x => x.EngineDestroy());
        _components.Remove(c);
    }

    internal void MarkNeedsRefresh() => _needsRefresh = true;

    public override string ToString() => $"GameObject({Name})";
}
