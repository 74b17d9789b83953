using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TimberHaul.Engine;

/// <summary>Base of every scripted component: the lifecycle callbacks, routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    internal bool _started;
    internal readonly List<Routine> _routines = new();
    internal LifecycleFlags _flags;

    protected Behaviour()
    {
        _flags = LifecycleInfo.For(GetType());
    }

    public bool IsStarted => _started;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }

    internal void SendTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void SendTriggerStay(Collider other) => OnTriggerStay(other);
    internal void SendTriggerExit(Collider other) => OnTriggerExit(other);
    internal void SendCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void SendCollisionStay(Collision c) => OnCollisionStay(c);
    internal void SendCollisionExit(Collision c) => OnCollisionExit(c);
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    internal override void EngineAwake() => GameObject.Engine!.Guard(this, static b => b.CallAwake());

    internal override void EngineEnable()
    {
        EngineCore e = GameObject.Engine!;
        e.Guard(this, static b => b.CallOnEnable());
        e.RegisterBehaviour(this);
    }

    internal override void EngineDisable()
    {
        EngineCore e = GameObject.Engine!;
        e.UnregisterBehaviour(this);
        StopAllCoroutines();
        e.Guard(this, static b => b.CallOnDisable());
    }

    internal override void EngineDestroy()
    {
        EngineCore? e = GameObject.Engine;
        StopAllCoroutines();
        e?.CancelInvokes(this, null);
        if (_awoken) e?.Guard(this, static b => b.CallOnDestroy());
    }

    // ---- Routines ----

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartCoroutine(IEnumerator routine, string? name = null)
    {
        EngineCore e = GameObject.Engine ?? throw new InvalidOperationException("Behaviour is not in an engine.");
        var r = new Routine(this, routine, name);
        if (!GameObject.ActiveInHierarchy || _destroyed || (_awoken && !_activeState && !Enabled))
        {
            // Routines live only while their object is active (a behaviour not yet woken may start one from
            // another component's creation step; disabling it later stops them).
            e.Log.Error($"Coroutine '{name ?? "routine"}' couldn't be started because {this} is inactive.");
            r.Finished = true;
            return r;
        }
        _routines.Add(r);
        e.Routines.Start(r);
        return r;
    }

    /// <summary>Starts a routine by the name of a method of this behaviour that returns IEnumerator.</summary>
    public Routine StartCoroutine(string methodName)
    {
        MethodInfo m = LifecycleInfo.FindMethod(GetType(), methodName, typeof(IEnumerator))
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!, methodName);
    }

    public void StopCoroutine(string methodName)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].Name == methodName) StopRoutineAt(i);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine == null) return;
        int i = _routines.IndexOf(routine);
        if (i >= 0) StopRoutineAt(i);
    }

    public void StopAllCoroutines()
    {
        for (int i = _routines.Count - 1; i >= 0; i--) StopRoutineAt(i);
    }

    private void StopRoutineAt(int i)
    {
        Routine r = _routines[i];
        _routines.RemoveAt(i);
        r.Finished = true;
    }

    internal void RoutineFinished(Routine r) => _routines.Remove(r);

    // ---- Delayed calls (scaled time) ----

    public void Invoke(string methodName, float delay) => GameObject.Engine!.ScheduleInvoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => GameObject.Engine!.ScheduleInvoke(this, methodName, delay, rate);
    public void CancelInvoke() => GameObject.Engine?.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => GameObject.Engine?.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => GameObject.Engine?.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => GameObject.Engine?.IsInvoking(this, null) ?? false;

    // ---- Shortcuts game code reaches for ----

    protected static GameObject Instantiate(GameObject original) => GameObject.Instantiate(original);
    protected static GameObject Instantiate(GameObject original, Transform? parent) => GameObject.Instantiate(original, parent);
    protected static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => GameObject.Instantiate(original, position, rotation);
    protected static void Destroy(GameObject obj) => GameObject.Destroy(obj);
    protected static void Destroy(GameObject obj, float delay) => GameObject.Destroy(obj, delay);
    protected static void Destroy(Component c) => GameObject.Destroy(c);
    protected static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so the loop only calls real work.</summary>
internal static class LifecycleInfo
{
    private static readonly ConcurrentDictionary<Type, LifecycleFlags> s_flags = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public static LifecycleFlags For(Type t) => s_flags.GetOrAdd(t, static type =>
    {
        LifecycleFlags f = LifecycleFlags.None;
        if (Overrides(type, "FixedUpdate")) f |= LifecycleFlags.FixedUpdate;
        if (Overrides(type, "Update")) f |= LifecycleFlags.Update;
        if (Overrides(type, "LateUpdate")) f |= LifecycleFlags.LateUpdate;
        return f;
    });

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    public static MethodInfo? FindMethod(Type type, string name, Type returnType) => s_methods.GetOrAdd((type, name + "|" + returnType.Name), key =>
    {
        for (Type? t = type; t != null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && (returnType == typeof(void) ? true : returnType.IsAssignableFrom(m.ReturnType))) return m;
        }
        return null;
    });
}
