using System.Reflection;

namespace TimberHaul.Engine;

/// <summary>A float over time from keyframes, interpolated linearly (or held with <see cref="Step"/>);
/// before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public AnimationCurve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.time).ToArray();
        _times = sorted.Select(k => k.time).ToArray();
        _values = sorted.Select(k => k.value).ToArray();
    }

    public bool Step { get; init; }
    public float Length => _times[^1];

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        int n = _times.Length;
        if (t >= _times[n - 1]) return _values[n - 1];
        int i = Array.BinarySearch(_times, t);
        if (i >= 0) return _values[i];
        i = ~i;
        if (Step) return _values[i - 1];
        float a = _times[i - 1], b = _times[i];
        return _values[i - 1] + (_values[i] - _values[i - 1]) * ((t - a) / (b - a));
    }
}

/// <summary>Keyed poses and events over time. Tracks address children of the animator's object by a
/// '/'-separated path of names ("" is the animator's own object).</summary>
public sealed class AnimationClip
{
    internal enum TrackKind { Position, Rotation, Scale, Float }

    internal sealed class Track
    {
        public TrackKind Kind;
        public string Path = "";
        public float[] Times = [];
        public Vector3[] Vectors = [];
        public Quaternion[] Rotations = [];
        public AnimationCurve? Curve;
        public Type? ComponentType;
        public Action<object, float>? ComponentSetter;
        public Action<float>? Setter;
    }

    internal readonly record struct ClipEvent(float Time, Action? Action, string? Method);

    internal readonly List<Track> Tracks = new();
    internal readonly List<ClipEvent> Events = new();
    private float _length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>The clip's duration: the latest key or event, unless set longer.</summary>
    public float Length { get => _length; set => _length = MathF.Max(value, 0f); }

    public AnimationClip LocalPosition(string path, params (float time, Vector3 value)[] keys) => AddVector(TrackKind.Position, path, keys);
    public AnimationClip LocalScale(string path, params (float time, Vector3 value)[] keys) => AddVector(TrackKind.Scale, path, keys);

    /// <summary>Rotation keys, interpolated along the shortest arc.</summary>
    public AnimationClip LocalRotation(string path, params (float time, Quaternion value)[] keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        Tracks.Add(new Track
        {
            Kind = TrackKind.Rotation, Path = path,
            Times = sorted.Select(k => k.time).ToArray(), Rotations = sorted.Select(k => k.value).ToArray(),
        });
        Extend(sorted.Length > 0 ? sorted[^1].time : 0f);
        return this;
    }

    /// <summary>Rotation keys given as Euler angles in degrees.</summary>
    public AnimationClip LocalEulerAngles(string path, params (float time, Vector3 euler)[] keys)
        => LocalRotation(path, keys.Select(k => (k.time, Quat.Euler(k.euler))).ToArray());

    /// <summary>Drives a float property of a component found on the object at <paramref name="path"/>.</summary>
    public AnimationClip Float<T>(string path, Action<T, float> setter, AnimationCurve curve) where T : class
    {
        Tracks.Add(new Track
        {
            Kind = TrackKind.Float, Path = path, Curve = curve, ComponentType = typeof(T),
            ComponentSetter = (o, v) => setter((T)o, v),
        });
        Extend(curve.Length);
        return this;
    }

    /// <summary>Drives anything through a setter (a material value, a UI alpha) — shared by every animator
    /// that plays this clip.</summary>
    public AnimationClip Float(Action<float> setter, AnimationCurve curve)
    {
        Tracks.Add(new Track { Kind = TrackKind.Float, Curve = curve, Setter = setter });
        Extend(curve.Length);
        return this;
    }

    public AnimationClip Event(float time, Action action)
    {
        Events.Add(new ClipEvent(time, action, null));
        Extend(time);
        return this;
    }

    /// <summary>Calls a parameterless method of that name on the behaviours of the animator's object.</summary>
    public AnimationClip Event(float time, string methodName)
    {
        Events.Add(new ClipEvent(time, null, methodName));
        Extend(time);
        return this;
    }

    private AnimationClip AddVector(TrackKind kind, string path, (float time, Vector3 value)[] keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        Tracks.Add(new Track
        {
            Kind = kind, Path = path,
            Times = sorted.Select(k => k.time).ToArray(), Vectors = sorted.Select(k => k.value).ToArray(),
        });
        Extend(sorted.Length > 0 ? sorted[^1].time : 0f);
        return this;
    }

    private void Extend(float t) => _length = MathF.Max(_length, t);

    internal static int Segment(float[] times, float t, out float f)
    {
        int n = times.Length;
        if (n == 0 || t <= times[0]) { f = 0f; return 0; }
        if (t >= times[n - 1]) { f = 0f; return n - 1; }
        int i = Array.BinarySearch(times, t);
        if (i >= 0) { f = 0f; return i; }
        i = ~i - 1;
        f = (t - times[i]) / (times[i + 1] - times[i]);
        return i;
    }
}

/// <summary>A named state of an animator layer: the clip it plays and its own speed factor.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, int layer)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Layer = layer;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public int Layer { get; }
    public float Length => Clip?.Length ?? 0f;
}

/// <summary>The shared definition of an animator: states per layer, bool parameters and the transitions
/// they drive. One controller can serve many animators (every copy of a prefab).</summary>
public sealed class AnimatorController
{
    public const string AnyState = "*";

    internal readonly List<List<AnimatorState>> Layers = new() { new List<AnimatorState>() };
    internal readonly Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
    internal readonly List<Transition> Transitions = new();

    internal sealed record Transition(int Layer, string From, string To, string Parameter, bool Value, bool AfterEnd);

    public int LayerCount => Layers.Count;

    /// <summary>Adds a state; the first state of a layer is the one it enters when the animator starts.</summary>
    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f, int layer = 0)
    {
        while (Layers.Count <= layer) Layers.Add(new List<AnimatorState>());
        if (FindState(layer, name) != null) throw new ArgumentException($"Layer {layer} already has a state '{name}'.", nameof(name));
        Layers[layer].Add(new AnimatorState(name, clip, speed, layer));
        return this;
    }

    public AnimatorController AddBool(string name, bool initial = false)
    {
        Bools[name] = initial;
        return this;
    }

    /// <summary>Switches from state <paramref name="from"/> (or from any state, "*") to <paramref name="to"/>,
    /// played from its start, once the bool <paramref name="parameter"/> equals <paramref name="value"/>; with
    /// <paramref name="afterEnd"/> only once the current clip has played to its end. A state never transitions
    /// into itself.</summary>
    public AnimatorController AddTransition(string from, string to, string parameter, bool value, bool afterEnd = false, int layer = 0)
    {
        if (!Bools.ContainsKey(parameter)) Bools[parameter] = false;
        Transitions.Add(new Transition(layer, from, to, parameter, value, afterEnd));
        return this;
    }

    public AnimatorState? FindState(int layer, string name)
    {
        if ((uint)layer >= (uint)Layers.Count) return null;
        foreach (AnimatorState s in Layers[layer])
            if (s.Name == name) return s;
        return null;
    }
}

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What a layer of an animator is playing.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>0 at the start, 1 at the end; a looping clip keeps counting (2.5 = halfway through the third run).</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object's children. Advanced once per frame
/// in Update on scaled time (frozen while the time scale is 0), or on real time with
/// <see cref="AnimatorUpdateMode.UnscaledTime"/> (screens that animate while the game is paused).
/// Transitions switch at once, without blending.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? Controller;
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    /// <summary>Off: re-enabling the object restarts the default states (as a freshly shown screen should).</summary>
    public bool KeepStateOnDisable;

    private sealed class LayerState
    {
        public AnimatorState? State;
        public float Time;
        public bool Playing;
        public bool Started;
    }

    private sealed class Binding
    {
        public AnimationClip.Track Track = null!;
        public Transform? Target;
        public object? Component;
    }

    private LayerState[] _layers = [];
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, Binding[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private AnimatorController? _boundController;

    private void EnsureController()
    {
        if (ReferenceEquals(_boundController, Controller)) return;
        _boundController = Controller;
        _bindings.Clear();
        _bools.Clear();
        if (Controller == null) { _layers = []; return; }
        foreach (var kv in Controller.Bools) _bools[kv.Key] = kv.Value;
        _layers = new LayerState[Controller.LayerCount];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerState();
        if (IsActiveAndEnabled) EnterDefaults();
    }

    protected override void OnEnable()
    {
        EnsureController();
        if (KeepStateOnDisable && _layers.Length > 0 && _layers[0].Started) return;
        EnterDefaults();
    }

    private void EnterDefaults()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].Started) continue;
            List<AnimatorState> states = Controller!.Layers[i];
            if (states.Count > 0) Enter(i, states[0], 0f);
        }
    }

    protected override void OnDisable()
    {
        if (KeepStateOnDisable) return;
        foreach (LayerState l in _layers) l.Started = false;
    }

    protected override void Update()
    {
        EngineCore e = GameObject.Engine!;
        Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? e.UnscaledDeltaTime : e.DeltaTime);
    }

    /// <summary>Plays a state of layer 0 (or the first layer that has it) from its start.</summary>
    public void Play(string stateName) => Play(stateName, -1, 0f);

    /// <summary>Plays a state at a point of its clip (0 = start, 1 = end); layer -1 searches every layer.</summary>
    public void Play(string stateName, int layer, float normalizedTime = 0f)
    {
        EnsureController();
        if (Controller == null) throw new InvalidOperationException($"Animator on '{Name}' has no controller.");
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            AnimatorState? s = Controller.FindState(i, stateName);
            if (s == null) continue;
            Enter(i, s, normalizedTime * s.Length);
            return;
        }
        GameObject.Engine?.Log.Warning($"Animator.Play: state '{stateName}' not found on '{Name}'.");
    }

    public void SetBool(string name, bool value)
    {
        EnsureController();
        _bools[name] = value;
    }

    public bool GetBool(string name)
    {
        EnsureController();
        return _bools.TryGetValue(name, out bool v) && v;
    }

    /// <summary>True while some layer's clip has not yet reached its end (a looping clip always plays).</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (LayerState l in _layers)
                if (l.Playing) return true;
            return false;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        EnsureController();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].State == null) return default;
        LayerState l = _layers[layer];
        float length = l.State!.Length;
        float n = length > 0f ? l.Time / length : 1f;
        return new AnimatorStateInfo(l.State.Name, n, length, l.State.Clip?.Loop ?? false);
    }

    /// <summary>Resolves the clips' paths again (after children were added, renamed or replaced).</summary>
    public void Rebind() => _bindings.Clear();

    /// <summary>Moves every layer on by <paramref name="dt"/> seconds (times the speeds), taking transitions
    /// first, then applying the pose and firing events the clip passed.</summary>
    public void Advance(float dt)
    {
        EnsureController();
        if (Controller == null) return;
        for (int i = 0; i < _layers.Length; i++)
        {
            TakeTransition(i);
            LayerState l = _layers[i];
            if (l.State == null) continue;
            AnimationClip? clip = l.State.Clip;
            float before = l.Time;
            float rate = Speed * l.State.Speed;
            float length = clip?.Length ?? 0f;
            if (clip == null || length <= 0f)
            {
                l.Playing = false;
                continue;
            }
            float after = before + dt * rate;
            if (!clip.Loop)
            {
                after = Math.Clamp(after, 0f, length);
                l.Playing = rate > 0f ? after < length : rate < 0f ? after > 0f : l.Playing && after < length;
            }
            l.Time = after;
            Apply(clip, after);
            FireEvents(clip, before, after, length);
        }
    }

    private void TakeTransition(int layer)
    {
        List<AnimatorController.Transition> ts = Controller!.Transitions;
        LayerState l = _layers[layer];
        for (int k = 0; k < ts.Count; k++)
        {
            AnimatorController.Transition t = ts[k];
            if (t.Layer != layer) continue;
            string current = l.State?.Name ?? "";
            if (t.To == current) continue;
            if (t.From != AnimatorController.AnyState && t.From != current) continue;
            if (!_bools.TryGetValue(t.Parameter, out bool v) || v != t.Value) continue;
            if (t.AfterEnd && l.Playing) continue;
            AnimatorState? to = Controller.FindState(layer, t.To);
            if (to == null) continue;
            Enter(layer, to, 0f);
            return;
        }
    }

    private void Enter(int layer, AnimatorState state, float time)
    {
        LayerState l = _layers[layer];
        l.State = state;
        l.Started = true;
        float length = state.Length;
        l.Time = Math.Clamp(time, 0f, MathF.Max(length, 0f));
        l.Playing = length > 0f && (state.Clip!.Loop || l.Time < length || Speed * state.Speed < 0f);
        if (state.Clip != null)
        {
            Apply(state.Clip, l.Time);
            // Events exactly at the entry time fire on entry; Advance only fires those it moves past.
            List<AnimationClip.ClipEvent> events = state.Clip.Events;
            for (int e = 0; e < events.Count; e++)
                if (MathF.Abs(events[e].Time - l.Time) < 1e-6f) Fire(events[e]);
        }
    }

    private void FireEvents(AnimationClip clip, float before, float after, float length)
    {
        List<AnimationClip.ClipEvent> events = clip.Events;
        if (events.Count == 0 || before == after) return;
        if (clip.Loop && length > 0f && after > before)
        {
            // A looping clip may wrap within one frame: fire each passed run's share in turn.
            float start = before;
            while (start < after)
            {
                float baseT = MathF.Floor(start / length) * length;
                float end = MathF.Min(after, baseT + length);
                FireRange(events, start - baseT, end - baseT);
                if (end <= start) break;
                start = end;
            }
            return;
        }
        FireRange(events, MathF.Min(before, after), MathF.Max(before, after));
    }

    private void FireRange(List<AnimationClip.ClipEvent> events, float lo, float hi)
    {
        for (int e = 0; e < events.Count; e++)
        {
            float t = events[e].Time;
            if (t <= lo || t > hi) continue;
            Fire(events[e]);
        }
    }

    private void Fire(in AnimationClip.ClipEvent e)
    {
        if (e.Action != null) e.Action();
        else if (e.Method != null) CallMethod(e.Method);
    }

    private void CallMethod(string method)
    {
        foreach (Component c in GameObject.Components)
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            MethodInfo? m = LifecycleInfo.FindMethod(b.GetType(), method, typeof(void));
            if (m != null) m.Invoke(b, null);
        }
    }

    private void Apply(AnimationClip clip, float time)
    {
        if (clip.Loop && clip.Length > 0f) time %= clip.Length;
        Binding[] bindings = Bind(clip);
        for (int i = 0; i < bindings.Length; i++)
        {
            Binding b = bindings[i];
            AnimationClip.Track tr = b.Track;
            switch (tr.Kind)
            {
                case AnimationClip.TrackKind.Position:
                    if (b.Target != null) b.Target.LocalPosition = SampleVector(tr, time);
                    break;
                case AnimationClip.TrackKind.Scale:
                    if (b.Target != null) b.Target.LocalScale = SampleVector(tr, time);
                    break;
                case AnimationClip.TrackKind.Rotation:
                    if (b.Target != null && tr.Rotations.Length > 0)
                    {
                        int k = AnimationClip.Segment(tr.Times, time, out float f);
                        b.Target.LocalRotation = f > 0f ? Quaternion.Slerp(tr.Rotations[k], tr.Rotations[k + 1], f) : tr.Rotations[k];
                    }
                    break;
                case AnimationClip.TrackKind.Float:
                    float v = tr.Curve!.Evaluate(time);
                    if (tr.Setter != null) tr.Setter(v);
                    else if (b.Component != null) tr.ComponentSetter!(b.Component, v);
                    break;
            }
        }
    }

    private static Vector3 SampleVector(AnimationClip.Track tr, float time)
    {
        if (tr.Vectors.Length == 0) return Vector3.Zero;
        int k = AnimationClip.Segment(tr.Times, time, out float f);
        return f > 0f ? Vector3.Lerp(tr.Vectors[k], tr.Vectors[k + 1], f) : tr.Vectors[k];
    }

    private Binding[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out Binding[]? found)) return found;
        var list = new Binding[clip.Tracks.Count];
        for (int i = 0; i < list.Length; i++)
        {
            AnimationClip.Track tr = clip.Tracks[i];
            Transform? target = tr.Path.Length == 0 ? Transform : Transform.Find(tr.Path);
            if (target == null && tr.Setter == null)
                GameObject.Engine?.Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates missing child '{tr.Path}'.");
            object? comp = target != null && tr.ComponentType != null ? target.GameObject.GetComponent(tr.ComponentType) : null;
            list[i] = new Binding { Track = tr, Target = target, Component = comp };
        }
        _bindings[clip] = list;
        return list;
    }
}
