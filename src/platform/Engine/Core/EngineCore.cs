namespace TimberHaul.Engine;

/// <summary>One running world: its objects, clock, routines, scenes and subsystems. Game code reaches the
/// current one through the static facades (Time, Prefs, SceneManager, ...), so each test can build its own.</summary>
public sealed partial class EngineCore
{
    // The engine flows with the work it starts: a test's Task.Run, an await's continuation, an SDK callback all
    // find the engine (and the state the layers above keep per engine) of the code that started them, never one
    // another test left behind on a pooled thread.
    private static readonly AsyncLocal<EngineCore?> s_current = new();

    public static EngineCore Current
    {
        get => s_current.Value ?? throw new InvalidOperationException("No engine is running on this thread.");
        set => s_current.Value = value;
    }

    public static EngineCore? CurrentOrNull => s_current.Value;

    public const float FixedStep = 0.02f;
    /// <summary>Longest frame the clock accepts; a longer hitch is clipped so it cannot cause a burst of steps.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly List<GameObject> _roots = new();
    private readonly BehaviourList _fixedUpdaters = new();
    private readonly BehaviourList _updaters = new();
    private readonly BehaviourList _lateUpdaters = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(GameObject obj, double due)> _delayedDestroys = new();
    private readonly Dictionary<string, Action> _sceneBuilders = new(StringComparer.Ordinal);
    private string? _pendingScene;
    private bool _building;
    private readonly List<GameObject> _built = new();

    /// <summary>Whether a scene's builder is running (its objects are switched on when it returns).</summary>
    internal bool BuildingScene => _building;

    /// <summary>The objects the running scene builder has made so far, in the order they will be switched on.</summary>
    internal IReadOnlyList<GameObject> BuiltSoFar => _built;

    public EngineCore(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new Log(Options.LogFile, Options.EchoLogToConsole);
        // The first line of every log says which build wrote it, so a player's report can be matched to a release.
        if (Options.LogHeader != null) Log.Info(Options.LogHeader);
        Settings = new Settings(Options.DataDirectory, Log);
        Store = new KeyValueStore(Path.Combine(Options.DataDirectory ?? DefaultDataDirectory(), "progress.json"), Log, persist: Options.DataDirectory != null || Options.PersistStoreWithoutDataDir);
        Random = new Rng(Options.RandomSeed);
        Routines = new RoutineScheduler(this);
        Input = new InputState(Settings, Log);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Rendering = new RenderingSystem();
        // Moving bodies are drawn at their interpolated pose between physics steps.
        Rendering.RenderPose = Physics.GetRenderPose;
        Web = new WebClient(this);
        Current = this;
    }

    public EngineOptions Options { get; }

    /// <summary>The thread that made the engine, which runs its frames (a scene may be built on another while a
    /// window opens; work for the frames goes through <see cref="Post"/>).</summary>
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;
    public Log Log { get; }
    public Settings Settings { get; }
    public KeyValueStore Store { get; }
    public Rng Random { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RenderingSystem Rendering { get; }
    public WebClient Web { get; }
    /// <summary>The names of layers 0..31: the built-in ones, plus whatever the game names.</summary>
    public LayerNames Layers { get; } = new();
    internal RoutineScheduler Routines { get; }

    /// <summary>The platform side: where input comes from and where frames are drawn. Null in headless runs.</summary>
    public IInputSource? InputSource { get; set; }
    public IRenderBackend? Renderer { get; set; }
    public IPlatformServices Platform { get; set; } = new NullPlatformServices();
    public IAudioOutput AudioOutput { get; set; } = new SilentAudioOutput();
    /// <summary>The size of the screen the window is on, in pixels; zero when unknown (headless).</summary>
    public Vector2 DisplaySize { get; set; }

    // ---- Clock ----
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public long StepCount { get; private set; }
    public bool InFixedStep { get; private set; }
    /// <summary>Fraction of a physics step the clock has run past the last step; rendering interpolates with it.</summary>
    public float StepAlpha { get; private set; }
    private double _accumulator;
    private float _frameDeltaTime;

    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    public IReadOnlyList<GameObject> Roots => _roots;
    public string ActiveScene { get; private set; } = "";
    /// <summary>Counts re-parentings, so caches that follow the hierarchy (the physics pull order) know when to redo.</summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>Runs one whole frame in the fixed order below; this is the only place that order is written.</summary>
    public void Frame(float realDeltaTime)
    {
        Current = this;
        FrameStarting?.Invoke();
        InFrame = true;
        if (realDeltaTime < 0f || float.IsNaN(realDeltaTime)) realDeltaTime = 0f;
        UnscaledDeltaTime = realDeltaTime;
        RealTime += realDeltaTime;
        float clipped = MathF.Min(realDeltaTime, MaxFrameTime);
        _frameDeltaTime = clipped * TimeScale;
        DeltaTime = _frameDeltaTime;

        // 1. Input.
        Input.BeginFrame(InputSource, realDeltaTime);
        RunPendingStarts();

        // 2. Physics steps from the scaled-time accumulator.
        _accumulator += _frameDeltaTime;
        while (_accumulator >= FixedStep - 1e-7)
        {
            _accumulator -= FixedStep;
            RunFixedStep();
            // A step that froze the game (a level lost or won) ends the frame's stepping: what is left of the
            // frame's time belongs to a game that no longer runs.
            if (TimeScale == 0f)
            {
                _accumulator = 0;
                _frameDeltaTime = 0f;
                break;
            }
        }
        if (_accumulator < 0) _accumulator = 0;
        StepAlpha = (float)(_accumulator / FixedStep);
        DeltaTime = _frameDeltaTime;

        // 3. UI pointer events.
        Ui.ProcessEvents();

        // 4. Update.
        RunPendingStarts();
        GameTime += _frameDeltaTime;
        RunList(_updaters, static b => b.CallUpdate());

        // 5. Work posted from other threads, routines waiting a frame or seconds, delayed calls.
        DrainPosted();
        Routines.ResumeFrame();
        RunInvokes();
        RunDelayedDestroys();

        // 6. LateUpdate.
        RunList(_lateUpdaters, static b => b.CallLateUpdate());
        Audio.Advance(realDeltaTime);

        // 7. Draw.
        Physics.PrepareRender(StepAlpha);
        Rendering.PrepareFrame(StepAlpha);
        Renderer?.Render(this);

        // 8. End of frame.
        EndOfFrame();
        FrameCount++;
        InFrame = false;
    }

    public bool InFrame { get; private set; }

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();

    /// <summary>Queues work from any thread to run on the main thread in the next frame (downloads, SDK events).</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    private void DrainPosted()
    {
        while (_posted.TryDequeue(out Action? a))
        {
            try { a(); }
            catch (Exception ex) when (!Options.RethrowExceptions) { LogException("posted work", ex); }
        }
    }

    private void RunFixedStep()
    {
        InFixedStep = true;
        Input.InStep = true;
        DeltaTime = FixedStep;
        RunPendingStarts();
        RunList(_fixedUpdaters, static b => b.CallFixedUpdate());
        Routines.ResumeFixed(afterPhysics: false);
        Physics.Step(FixedStep);
        FixedTime += FixedStep;
        Physics.DispatchEvents();
        Routines.ResumeFixed(afterPhysics: true);
        StepCount++;
        Input.EndStep();
        InFixedStep = false;
    }

    private void RunList(BehaviourList list, Action<Behaviour> call)
    {
        list.BeginIteration();
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour? b = list[i];
            if (b == null || !b._started || !b._activeState) continue;
            try { call(b); }
            catch (Exception ex) when (!Options.RethrowExceptions) { LogException(b, ex); }
        }
        list.EndIteration();
    }

    private void RunPendingStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may enable more behaviours; those join the next batch in the same call.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (Behaviour b in _startBatch)
            {
                if (b._started || b._destroyed || !b._activeState) continue;
                b._started = true;
                Guard(b, static x => x.CallStart());
            }
        }
        _startBatch.Clear();
    }

    internal void Guard<T>(T c, Action<T> call) where T : Component
    {
        try { call(c); }
        catch (Exception ex) when (!Options.RethrowExceptions) { LogException(c, ex); }
    }

    internal void LogException(object context, Exception ex)
    {
        string where = context is Component c ? $"{c.GetType().Name} on '{c.GameObject?.Name}'" : context.ToString() ?? "?";
        Log.Error($"Exception in {where}: {ex}");
    }

    // ---- Component activation ----

    internal void RefreshComponent(Component c)
    {
        if (c._destroyed) return;
        GameObject go = c.GameObject;
        bool live = !_building && !go.IsDestroyed && go.ActiveInHierarchy && !go.IsPrefab;
        if (!live)
        {
            if (c._activeState)
            {
                c._activeState = false;
                Guard(c, static x => x.EngineDisable());
            }
            return;
        }
        if (!c._awoken)
        {
            c._awoken = true;
            Guard(c, static x => x.EngineAwake());
            if (c._destroyed || !go.ActiveInHierarchy) return;
        }
        bool on = c.Enabled;
        if (on == c._activeState) return;
        c._activeState = on;
        if (on) Guard(c, static x => x.EngineEnable());
        else Guard(c, static x => x.EngineDisable());
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        if ((b._flags & LifecycleFlags.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        if ((b._flags & LifecycleFlags.Update) != 0) _updaters.Add(b);
        if ((b._flags & LifecycleFlags.LateUpdate) != 0) _lateUpdaters.Add(b);
        if (!b._started) _startQueue.Add(b);
    }

    internal void UnregisterBehaviour(Behaviour b)
    {
        if ((b._flags & LifecycleFlags.FixedUpdate) != 0) _fixedUpdaters.Remove(b);
        if ((b._flags & LifecycleFlags.Update) != 0) _updaters.Remove(b);
        if ((b._flags & LifecycleFlags.LateUpdate) != 0) _lateUpdaters.Remove(b);
    }

    internal void ActivateNew(GameObject copy, Transform? parent, bool worldPositionStays, (Vector3 pos, Quaternion rot)? pose)
    {
        copy._isPrefab = false;
        if (parent != null) copy.Transform.SetParent(parent, worldPositionStays);
        else AddRoot(copy);
        if (pose is { } p) copy.Transform.SetPositionAndRotation(p.pos, p.rot);
        copy.RefreshSubtree();
    }

    // ---- Roots and queries ----

    internal void AddRoot(GameObject go)
    {
        if (go._isPrefab || _roots.Contains(go)) return;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void NotifyCreated(GameObject go)
    {
        if (_building) _built.Add(go);
    }

    public GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            string first = name.Split('/')[0];
            foreach (GameObject r in _roots)
                if (r.Name == first && r.ActiveInHierarchy)
                {
                    Transform? t = name.Length == first.Length ? r.Transform : r.Transform.Find(name[(first.Length + 1)..]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (GameObject r in _roots)
        {
            GameObject? hit = FindIn(r, go => go.Name == name);
            if (hit != null) return hit;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        foreach (GameObject r in _roots)
        {
            GameObject? hit = FindIn(r, go => go.Tag == tag);
            if (hit != null) return hit;
        }
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject r in _roots) CollectIn(r, go => go.Tag == tag, list);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (GameObject r in _roots)
        {
            T? c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        var tmp = new List<T>();
        foreach (GameObject r in _roots)
        {
            r.GetComponentsInChildren(tmp, includeInactive);
            list.AddRange(tmp);
        }
        return list.ToArray();
    }

    private static GameObject? FindIn(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            GameObject? hit = FindIn(go.Transform.GetChild(i).GameObject, match);
            if (hit != null) return hit;
        }
        return null;
    }

    private static void CollectIn(GameObject go, Func<GameObject, bool> match, List<GameObject> list)
    {
        if (!go.ActiveInHierarchy) return;
        if (match(go)) list.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) CollectIn(go.Transform.GetChild(i).GameObject, match, list);
    }

    // ---- Destruction ----

    internal void QueueDestroy(GameObject go) => _destroyQueue.Add(go);
    internal void QueueDestroy(Component c) => _componentDestroyQueue.Add(c);
    internal void QueueDelayedDestroy(GameObject go, float delay) => _delayedDestroys.Add((go, GameTime + delay));

    private void RunDelayedDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].due > GameTime + RoutineScheduler.TimeEpsilon) continue;
            GameObject go = _delayedDestroys[i].obj;
            _delayedDestroys.RemoveAt(i);
            GameObject.Destroy(go);
        }
    }

    private void EndOfFrame()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            Component c = _componentDestroyQueue[i];
            if (!c._destroyed) c.GameObject.DestroyComponentNow(c);
        }
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].DestroyNow();
        _destroyQueue.Clear();
        Physics.FlushRemovals();

        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(name);
        }
    }

    // ---- Scenes ----

    public void RegisterScene(string name, Action build) => _sceneBuilders[name] = build;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);

    /// <summary>Loads at the end of the current frame, as a scene change from game code does.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        _pendingScene = name;
    }

    /// <summary>Unloads everything not kept, builds every object of the scene, then runs the creation steps in
    /// build order; starts run before the next frame's first physics step.</summary>
    public void LoadSceneNow(string name)
    {
        Current = this;
        if (!_sceneBuilders.TryGetValue(name, out Action? build)) throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        for (int i = _roots.Count - 1; i >= 0; i--)
            if (!_roots[i].KeepOnLoad) _roots[i].DestroyNow();
        CancelAllInvokesOfDestroyed();
        _delayedDestroys.Clear();
        Physics.FlushRemovals();
        ActiveScene = name;

        _building = true;
        _built.Clear();
        try
        {
            try { build(); }
            finally { _building = false; }
            var order = _built.ToArray();
            _built.Clear();
            foreach (GameObject go in order)
            {
                if (go.IsDestroyed || go.IsPrefab) continue;
                // Parents come before their children in build order, so one pass per object is enough.
                foreach (Component c in go.Components.ToArray()) RefreshComponent(c);
            }
        }
        finally { Physics.FinishAhead(); }
        SceneLoaded?.Invoke(name);
    }

    public event Action<string>? SceneLoaded;

    /// <summary>At the very start of every frame, before input is read (the previous frame is on the screen by then).</summary>
    public event Action? FrameStarting;

    /// <summary>Runs frames until the predicate holds or the limit is reached; returns frames run.</summary>
    public int RunFrames(int count, float dt = FixedStep)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(dt);
            if (QuitRequested) return i + 1;
        }
        return count;
    }

    public void RunSeconds(float seconds, float dt = FixedStep) => RunFrames((int)MathF.Ceiling(seconds / dt - 1e-4f), dt);

    private static string DefaultDataDirectory()
    {
        // Each system's place for an app's own data: $XDG_DATA_HOME or ~/.local/share on Linux, %APPDATA% on Windows,
        // ~/Library/Application Support on macOS.
        var folder = OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData;
        string root = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "TimberHaul");
    }

    public static string UserDataDirectory => DefaultDataDirectory();
}

public sealed class EngineOptions
{
    /// <summary>Where progress, settings and logs live; null keeps the store in memory (tests).</summary>
    public string? DataDirectory { get; init; }
    public bool PersistStoreWithoutDataDir { get; init; }
    public string? LogFile { get; init; }
    public bool EchoLogToConsole { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>Tests set this so a throwing callback fails the test instead of being logged.</summary>
    public bool RethrowExceptions { get; init; }
    public bool Headless { get; init; } = true;
    /// <summary>The game's version as the player sees it (menu corner, <c>--version</c>).</summary>
    public string Version { get; init; } = "dev";
    /// <summary>Written as the log's first line when set.</summary>
    public string? LogHeader { get; init; }
}

/// <summary>An ordered list of behaviours that tolerates additions and removals while it is being walked. It is
/// kept sorted by <see cref="UpdateOrderAttribute"/>, and by the order the behaviours were enabled within one value.</summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[16];
    private int _count;
    private int _iterating;
    private bool _holes;
    private bool _unsorted;

    public int Count => _count;
    public Behaviour? this[int i] => _items[i];

    public void Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (_iterating > 0)
        {
            // Inserting ahead would shift the walk under its feet: append now and sort once the walk ends.
            for (int i = _count - 1; i >= 0; i--)
                if (_items[i] is { } prev) { if (prev._updateOrder > b._updateOrder) _unsorted = true; break; }
            _items[_count++] = b;
            return;
        }
        int at = _count;
        // Nearly every behaviour has the default order, so this scan stops at once.
        while (at > 0 && _items[at - 1]!._updateOrder > b._updateOrder) at--;
        Array.Copy(_items, at, _items, at + 1, _count - at);
        _items[at] = b;
        _count++;
    }

    public void Remove(Behaviour b)
    {
        int i = Array.IndexOf(_items, b, 0, _count);
        if (i < 0) return;
        if (_iterating > 0)
        {
            _items[i] = null;
            _holes = true;
            return;
        }
        Array.Copy(_items, i + 1, _items, i, _count - i - 1);
        _items[--_count] = null;
    }

    public void BeginIteration() => _iterating++;

    public void EndIteration()
    {
        if (--_iterating > 0 || (!_holes && !_unsorted)) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
            if (_items[r] != null) _items[w++] = _items[r];
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = false;
        if (!_unsorted) return;
        _unsorted = false;
        // Stable insertion sort: the late arrivals move ahead of higher orders only, keeping enable order otherwise.
        for (int i = 1; i < _count; i++)
        {
            Behaviour b = _items[i]!;
            int j = i;
            while (j > 0 && _items[j - 1]!._updateOrder > b._updateOrder) { _items[j] = _items[j - 1]; j--; }
            _items[j] = b;
        }
    }
}
