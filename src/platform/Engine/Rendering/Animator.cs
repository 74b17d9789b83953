/*
 * Plays a controller's states on one object by keeping a current state, time and playing flag per
 * layer. Update picks a time step and hands it to Advance, which for a layer takes a due
 * transition, moves the time, writes the pose and fires the events passed. Play and transitions
 * both go through Enter, which resets the layer. The controller is only read, while bools and
 * layer times belong to this animator. EnsureController must run before the layers are used, since
 * it rebuilds them when the controller changes.
 */
using System.Reflection;

namespace TimberHaul.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object's children. Advanced once per frame
/// in Update on scaled time (frozen while the time scale is 0), or on real time with
/// <see cref="AnimatorUpdateMode.UnscaledTime"/> (screens that animate while the game is paused).
/// Transitions switch at once, without blending.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Assigning here takes effect at the next EnsureController call, which discards the old bools,
    /// layer states and bindings.
    /// </summary>
    public AnimatorController? Controller;
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    /// <summary>Off: re-enabling the object restarts the default states (as a freshly shown screen should).</summary>
    public bool KeepStateOnDisable;

    private sealed class LayerState
    {
        public AnimatorState? State;
        /// <summary>
        /// Seconds into the clip. It is clamped for a clip that ends but runs on unwrapped for a
        /// looping one; Apply wraps it.
        /// </summary>
        public float Time;
        public bool Playing;
        /// <summary>
        /// Keeps EnterDefaults from replacing a state already entered, so a Play made while
        /// disabled survives the next enable.
        /// </summary>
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
    /// <summary>
    /// Clip paths resolved to targets once per clip instance; a child added or replaced later is
    /// not seen until Rebind.
    /// </summary>
    private readonly Dictionary<AnimationClip, Binding[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private AnimatorController? _boundController;

    private void EnsureController()
    {
        if (ReferenceEquals(_boundController, Controller)) return;
        // Recorded before any state is entered, because entry events may call SetBool or Play,
        // which come back here and must return at once.
        _boundController = Controller;
        _bindings.Clear();
        _bools.Clear();
        if (Controller == null) { _layers = []; return; }
        foreach (var kv in Controller.Bools) _bools[kv.Key] = kv.Value;
        _layers = new LayerState[Controller.LayerCount];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerState();
        // On a disabled object the defaults wait for OnEnable.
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
            // The first state added is the default; a layer without states keeps a null State and
            // Advance skips it.
            List<AnimatorState> states = Controller!.Layers[i];
            if (states.Count > 0) Enter(i, states[0], 0f);
        }
    }

    protected override void OnDisable()
    {
        if (KeepStateOnDisable) return;
        // Only the flag is cleared; the old state and time stay readable until the defaults are
        // entered again.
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
            // Turns the fraction into seconds: 0.5 of a 2 s clip enters at 1 s. Enter clamps
            // anything outside the clip.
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
        // An unknown name reads as false here, yet TakeTransition does not match an unknown name
        // even against false.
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
        // The unsigned cast rejects negative layers along with those past the end; the default
        // result has a null name.
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].State == null) return default;
        LayerState l = _layers[layer];
        float length = l.State!.Length;
        // A state without length reports 1, so callers waiting for the end see it as finished.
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
            // Runs before the time moves, so a newly entered state already receives this frame's
            // dt.
            TakeTransition(i);
            LayerState l = _layers[i];
            if (l.State == null) continue;
            AnimationClip? clip = l.State.Clip;
            float before = l.Time;
            // A negative product plays the clip backwards.
            float rate = Speed * l.State.Speed;
            float length = clip?.Length ?? 0f;
            if (clip == null || length <= 0f)
            {
                // Nothing to advance, and clearing the flag lets AfterEnd transitions leave this
                // state.
                l.Playing = false;
                continue;
            }
            float after = before + dt * rate;
            if (!clip.Loop)
            {
                after = Math.Clamp(after, 0f, length);
                // Forward play ends at the length, backward play at 0. With length 2, time 1.9 and
                // a step of 0.2, the time clamps to 2 and playing ends.
                l.Playing = rate > 0f ? after < length : rate < 0f ? after > 0f : l.Playing && after < length;
            }
            // Stored before events fire: a callback may call Play, and writing the time afterwards
            // would overwrite the one Enter set.
            l.Time = after;
            Apply(clip, after);
            FireEvents(clip, before, after, length);
        }
    }

    private void TakeTransition(int layer)
    {
        // List order is priority: the first transition that passes every test wins, and a layer
        // takes at most one per Advance.
        List<AnimatorController.Transition> ts = Controller!.Transitions;
        LayerState l = _layers[layer];
        for (int k = 0; k < ts.Count; k++)
        {
            AnimatorController.Transition t = ts[k];
            if (t.Layer != layer) continue;
            string current = l.State?.Name ?? "";
            // Without this an AnyState transition would restart its target every frame while the
            // bool holds.
            if (t.To == current) continue;
            if (t.From != AnimatorController.AnyState && t.From != current) continue;
            if (!_bools.TryGetValue(t.Parameter, out bool v) || v != t.Value) continue;
            // A looping clip stays playing, so AfterEnd holds the transition back for as long as
            // it loops.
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
        // A state running backwards counts as playing even when entered at its end, as with
        // Play(name, 0, 1f) at speed -1. A positive length implies a clip.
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
        // An unmoved time, as at speed 0 or when held at the end, must not fire events again.
        if (events.Count == 0 || before == after) return;
        if (clip.Loop && length > 0f && after > before)
        {
            // A looping clip may wrap within one frame: fire each passed run's share in turn.
            float start = before;
            while (start < after)
            {
                // With length 1, going from 0.8 to 2.3 fires the ranges 0.8 to 1, 0 to 1 and 0 to
                // 0.3.
                float baseT = MathF.Floor(start / length) * length;
                float end = MathF.Min(after, baseT + length);
                FireRange(events, start - baseT, end - baseT);
                // Stops an endless loop if rounding leaves the run's end no further than its
                // start.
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
            // The low end is excluded and the high end included, so in forward play an event on a
            // frame boundary fires once, not in both frames.
            if (t <= lo || t > hi) continue;
            Fire(events[e]);
        }
    }

    private void Fire(in AnimationClip.ClipEvent e)
    {
        // A delegate takes precedence; the method name is used only without one.
        if (e.Action != null) e.Action();
        else if (e.Method != null) CallMethod(e.Method);
    }

    private void CallMethod(string method)
    {
        foreach (Component c in GameObject.Components)
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            // Looked up on the runtime type; behaviours where no method is found are passed over.
            // Exceptions it throws arrive wrapped in TargetInvocationException.
            MethodInfo? m = LifecycleInfo.FindMethod(b.GetType(), method, typeof(void));
            if (m != null) m.Invoke(b, null);
        }
    }

    private void Apply(AnimationClip clip, float time)
    {
        // Wraps the running time into the clip: 2.5 s in a 1 s loop samples 0.5 s.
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
                        // Key k + 1 is read only when f is above 0, so k may be the last key.
                        b.Target.LocalRotation = f > 0f ? Quaternion.Slerp(tr.Rotations[k], tr.Rotations[k + 1], f) : tr.Rotations[k];
                    }
                    break;
                case AnimationClip.TrackKind.Float:
                    float v = tr.Curve!.Evaluate(time);
                    // A Setter needs no target object; otherwise the value goes to the component
                    // found by Bind, or nowhere if there was none.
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
            // Tracks with a Setter work without a child, so they give no warning.
            if (target == null && tr.Setter == null)
                GameObject.Engine?.Log.Warning($"Animator on '{Name}': clip '{clip.Name}' animates missing child '{tr.Path}'.");
            object? comp = target != null && tr.ComponentType != null ? target.GameObject.GetComponent(tr.ComponentType) : null;
            list[i] = new Binding { Track = tr, Target = target, Component = comp };
        }
        // Missing targets are cached too, so the warning is not repeated each frame.
        _bindings[clip] = list;
        return list;
    }
}
