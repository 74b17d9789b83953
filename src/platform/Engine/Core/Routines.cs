using System.Collections;

namespace TimberHaul.Engine;

/// <summary>What a routine waits for. Yield one of these (or null for the next frame) from a routine. Waits hold
/// no state of their own (the routine keeps when it is due), so one wait object can be yielded again and again, by
/// any number of routines: <see cref="Seconds"/> hands out one shared object per duration.</summary>
public abstract class Wait
{
    /// <summary>Resumes in the next frame, after Update.</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Resumes at the start of the next physics step, after FixedUpdate and before the solver.</summary>
    public static readonly Wait FixedStep = new FixedWait(false);
    /// <summary>Resumes at the end of the next physics step, after its trigger and collision reports.</summary>
    public static readonly Wait EndOfFixedStep = new FixedWait(true);
    public static Wait Seconds(float seconds) => SecondsWait.For(seconds, false);
    public static Wait SecondsRealtime(float seconds) => SecondsWait.For(seconds, true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, true);
    public static Wait While(Func<bool> condition) => new UntilWait(condition, false);

    internal sealed class FrameWait : Wait { }
    internal sealed class FixedWait(bool afterPhysics) : Wait { public readonly bool AfterPhysics = afterPhysics; }

    internal sealed class SecondsWait : Wait
    {
        public readonly float Duration;
        public readonly bool Realtime;
        private SecondsWait(float seconds, bool realtime) { Duration = seconds; Realtime = realtime; }

        // Game code yields a handful of distinct durations over and over; sharing one object per duration makes a
        // timed wait free. The bound keeps a routine that yields ever-new random durations from growing the table.
        private const int MaxShared = 512;
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, bool), SecondsWait> s_shared = new();

        public static SecondsWait For(float seconds, bool realtime)
        {
            if (s_shared.TryGetValue((seconds, realtime), out SecondsWait? w)) return w;
            w = new SecondsWait(seconds, realtime);
            return s_shared.Count < MaxShared ? s_shared.GetOrAdd((seconds, realtime), w) : w;
        }
    }

    internal sealed class UntilWait(Func<bool> condition, bool until) : Wait
    {
        public bool Done() => condition() == until;
    }
}

/// <summary>Something a routine can wait on that finishes by itself, such as a download.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

public sealed class Routine : IAsyncOperation
{
    internal readonly Behaviour Owner;
    /// <summary>The enumerator running now; the ones it was nested in wait below it.</summary>
    internal IEnumerator Top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal double Due;
    internal long ResumeAfter;
    internal Wait.UntilWait? Until;
    internal IAsyncOperation? Awaited;
    internal bool WarnedUnknownYield;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    public string? Name { get; }
    public bool Finished { get; internal set; }
    bool IAsyncOperation.IsDone => Finished;

    internal void PushNested(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(Top);
        Top = nested;
    }

    /// <summary>Back to the enclosing enumerator; false when the body itself has ended.</summary>
    internal bool PopNested()
    {
        if (_outer == null || !_outer.TryPop(out IEnumerator? outer)) return false;
        Top = outer;
        return true;
    }
}

internal enum WaitKind { Frame, FixedStart, FixedEnd, ScaledTime, RealTime, Until, Async }

internal sealed class RoutineScheduler
{
    private readonly EngineCore _engine;
    private readonly List<Routine> _active = new();
    private int _iterating;
    private bool _inEndPhase;
    /// <summary>Frame times are floats; without slack 150 frames of 0.02 s would fall short of 3 s.</summary>
    internal const double TimeEpsilon = 1e-5;

    public RoutineScheduler(EngineCore engine) { _engine = engine; }

    public int Count => _active.Count;

    public void Start(Routine r)
    {
        _active.Add(r);
        Advance(r);
    }

    public void ResumeFixed(bool afterPhysics)
    {
        WaitKind kind = afterPhysics ? WaitKind.FixedEnd : WaitKind.FixedStart;
        long step = _engine.StepCount;
        _inEndPhase = afterPhysics;
        for (int i = 0; i < _active.Count; i++)
        {
            Routine r = _active[i];
            if (!r.Finished && r.Kind == kind && step >= r.ResumeAfter) Advance(r);
        }
        _inEndPhase = false;
        Compact();
    }

    public void ResumeFrame()
    {
        long frame = _engine.FrameCount;
        double game = _engine.GameTime, real = _engine.RealTime;
        for (int i = 0; i < _active.Count; i++)
        {
            Routine r = _active[i];
            if (r.Finished) continue;
            bool ready = r.Kind switch
            {
                WaitKind.Frame => frame >= r.ResumeAfter,
                WaitKind.ScaledTime => game >= r.Due - TimeEpsilon,
                WaitKind.RealTime => real >= r.Due - TimeEpsilon,
                WaitKind.Until => frame >= r.ResumeAfter && SafeCheck(r),
                WaitKind.Async => r.Awaited!.IsDone,
                _ => false,
            };
            if (ready) Advance(r);
        }
        Compact();
    }

    private bool SafeCheck(Routine r)
    {
        try { return r.Until!.Done(); }
        catch (Exception ex) when (!_engine.Options.RethrowExceptions)
        {
            _engine.LogException(r.Owner, ex);
            Finish(r);
            return false;
        }
    }

    private void Compact()
    {
        if (_iterating > 0) return;
        _active.RemoveAll(static r => r.Finished);
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    private void Advance(Routine r)
    {
        _iterating++;
        try
        {
            while (!r.Finished)
            {
                IEnumerator top = r.Top;
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception ex) when (!_engine.Options.RethrowExceptions)
                {
                    _engine.LogException(r.Owner, ex);
                    Finish(r);
                    return;
                }
                if (r.Finished) return;
                if (!more)
                {
                    if (!r.PopNested()) { Finish(r); return; }
                    continue;
                }
                if (Park(r, top.Current)) return;
            }
        }
        finally { _iterating--; }
    }

    /// <summary>Sets up the wait the routine yielded; false means "keep running now" (a nested routine).</summary>
    private bool Park(Routine r, object? yielded)
    {
        switch (yielded)
        {
            case null:
            case Wait.FrameWait:
                r.Kind = WaitKind.Frame;
                r.ResumeAfter = NextFrame();
                return true;
            case Wait.FixedWait f:
                r.Kind = f.AfterPhysics ? WaitKind.FixedEnd : WaitKind.FixedStart;
                // Step k's phases all see StepCount == k. A routine parked inside a step waits for the next one,
                // except that a wait for the step's end parked before that end resumes at it.
                if (!f.AfterPhysics) r.ResumeAfter = _engine.StepCount + (_engine.InFixedStep ? 1 : 0);
                else r.ResumeAfter = _engine.StepCount + (_inEndPhase ? 1 : 0);
                return true;
            case Wait.SecondsWait s:
                r.Kind = s.Realtime ? WaitKind.RealTime : WaitKind.ScaledTime;
                r.Due = (s.Realtime ? _engine.RealTime : _engine.GameTime) + s.Duration;
                return true;
            case Wait.UntilWait u:
                r.Kind = WaitKind.Until;
                r.Until = u;
                r.ResumeAfter = _engine.FrameCount;
                if (u.Done()) return false;
                r.ResumeAfter = NextFrame();
                return true;
            case Routine other:
                r.Kind = WaitKind.Async;
                r.Awaited = other;
                return !other.Finished;
            case IAsyncOperation op:
                r.Kind = WaitKind.Async;
                r.Awaited = op;
                return true;
            case IEnumerator nested:
                r.PushNested(nested);
                return false;
            default:
                // Anything else is most likely a mistake (a wait type of another engine, a value yielded by
                // accident); the routine carries on a frame later, as before, but says so once.
                if (!r.WarnedUnknownYield)
                {
                    r.WarnedUnknownYield = true;
                    _engine.Log.Warning($"Routine '{r.Name ?? "routine"}' of {r.Owner.GetType().Name} on '{r.Owner.GameObject?.Name}' yielded a {yielded.GetType().Name}, which is no wait; it resumes next frame.");
                }
                r.Kind = WaitKind.Frame;
                r.ResumeAfter = NextFrame();
                return true;
        }
    }

    /// <summary>Between frames FrameCount already names the coming frame; inside one it names the current.</summary>
    private long NextFrame() => _engine.InFrame ? _engine.FrameCount + 1 : _engine.FrameCount;

    private void Finish(Routine r)
    {
        r.Finished = true;
        r.Owner.RoutineFinished(r);
    }
}

public sealed partial class EngineCore
{
    // Entries are plain values in one list (nobody outside holds one), so a delayed call costs no allocation once
    // the list has grown to the most calls ever pending at once.
    private struct InvokeEntry
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<InvokeEntry> _invokes = new(32);

    internal void ScheduleInvoke(Behaviour owner, string name, float delay, float rate)
    {
        Action<Behaviour> call = LifecycleInfo.DelayedCall(owner.GetType(), name)
            ?? throw new MissingMethodException(owner.GetType().Name, name);
        _invokes.Add(new InvokeEntry { Owner = owner, Name = name, Call = call, Due = GameTime + MathF.Max(0f, delay), Rate = rate });
    }

    internal void CancelInvokes(Behaviour owner, string? name)
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            InvokeEntry e = _invokes[i];
            if (e.Owner != owner || (name != null && e.Name != name)) continue;
            e.Cancelled = true;
            _invokes[i] = e;
        }
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (InvokeEntry e in _invokes)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    private void CancelAllInvokesOfDestroyed()
    {
        for (int i = 0; i < _invokes.Count; i++)
        {
            InvokeEntry e = _invokes[i];
            if (!e.Owner._destroyed) continue;
            e.Cancelled = true;
            _invokes[i] = e;
        }
        RemoveCancelledInvokes();
    }

    private void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            InvokeEntry e = _invokes[i];
            if (e.Cancelled) continue;
            if (e.Owner._destroyed) { e.Cancelled = true; _invokes[i] = e; continue; }
            if (GameTime < e.Due - RoutineScheduler.TimeEpsilon) continue;
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Cancelled = true;
            // Written back before the call: the call may cancel or add delayed calls of its own.
            _invokes[i] = e;
            try { e.Call(e.Owner); }
            catch (Exception ex) when (!Options.RethrowExceptions) { LogException(e.Owner, ex); }
        }
        RemoveCancelledInvokes();
    }

    private void RemoveCancelledInvokes()
    {
        int w = 0;
        for (int r = 0; r < _invokes.Count; r++)
        {
            InvokeEntry e = _invokes[r];
            if (!e.Cancelled) _invokes[w++] = e;
        }
        _invokes.RemoveRange(w, _invokes.Count - w);
    }
}
