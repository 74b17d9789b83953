using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TimberHaul.Engine;

/// <summary>Base of every scripted component: the lifecycle callbacks, routines and delayed calls.</summary>
/// <remarks>
/// Order within a frame: each phase (<see cref="FixedUpdate"/> per physics step, then <see cref="Update"/>, then
/// <see cref="LateUpdate"/>) calls every behaviour that overrides it, lowest <see cref="UpdateOrderAttribute"/>
/// first (0 when the type has none); behaviours of one order run in the order they were enabled (first enabled,
/// first called; one disabled and enabled again goes to the back of its order). A behaviour enabled during a phase
/// still runs in it if it lands after the one running. Code that must see another behaviour's work of the same
/// phase says so with an order instead of relying on when its object was built.
/// </remarks>
public abstract class Behaviour : Component
{
    internal bool _started;
    internal readonly List<Routine> _routines = new();
    internal LifecycleFlags _flags;
    internal readonly int _updateOrder;

    protected Behaviour()
    {
        _flags = LifecycleInfo.For(GetType());
        _updateOrder = LifecycleInfo.OrderOf(GetType());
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
        Func<Behaviour, IEnumerator> body = LifecycleInfo.RoutineBody(GetType(), methodName)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartCoroutine(body(this), methodName);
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
    private static readonly ConcurrentDictionary<Type, int> s_orders = new();

    public static int OrderOf(Type t) => s_orders.GetOrAdd(t, static type => type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0);
    private static readonly ConcurrentDictionary<(Type, string, Type), MethodInfo?> s_methods = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Behaviour, IEnumerator>?> s_routineBodies = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> s_delayedCalls = new();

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

    public static MethodInfo? FindMethod(Type type, string name, Type returnType) => s_methods.GetOrAdd((type, name, returnType), static key =>
    {
        (Type type, string name, Type returnType) = key;
        for (Type? t = type; t != null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null && (returnType == typeof(void) ? true : returnType.IsAssignableFrom(m.ReturnType))) return m;
        }
        return null;
    });

    /// <summary>A routine method found by name, called without reflection after the first time.</summary>
    public static Func<Behaviour, IEnumerator>? RoutineBody(Type type, string name) => s_routineBodies.GetOrAdd((type, name), static key =>
    {
        MethodInfo? m = FindMethod(key.Item1, key.Item2, typeof(IEnumerator));
        return m == null ? null : (Func<Behaviour, IEnumerator>)Bind(nameof(OpenRoutine), m);
    });

    /// <summary>A delayed call's method found by name, one delegate per type shared by all its instances.</summary>
    public static Action<Behaviour>? DelayedCall(Type type, string name) => s_delayedCalls.GetOrAdd((type, name), static key =>
    {
        MethodInfo? m = FindMethod(key.Item1, key.Item2, typeof(void));
        return m == null ? null : (Action<Behaviour>)Bind(nameof(OpenCall), m);
    });

    // A delegate bound to the method itself, wrapped once per declaring type: no code is generated at run time
    // (a compiled expression cost a compile the first time each call was made, mid-game).
    private static Delegate Bind(string wrapper, MethodInfo m) =>
        typeof(LifecycleInfo).GetMethod(wrapper, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!).CreateDelegate<Func<MethodInfo, Delegate>>()(m);

    private static Func<Behaviour, IEnumerator> OpenRoutine<T>(MethodInfo m) where T : class
    {
        Func<T, IEnumerator> body = m.CreateDelegate<Func<T, IEnumerator>>();
        return b => body((T)(object)b);
    }

    private static Action<Behaviour> OpenCall<T>(MethodInfo m) where T : class
    {
        Action<T> call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }
}
