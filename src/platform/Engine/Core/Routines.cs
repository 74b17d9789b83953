using System.Collections;

namespace TimberHaul.Engine;

/// <summary>What a routine waits for. Yield one of these (or null for the next frame) from a routine.</summary>
public abstract class Wait
{
    /// <summary>Resumes in the next frame, after Update.</summary>
    public static readonly Wait NextFrame = new FrameWait();
    /// <summary>Resumes at the start of the next physics step, after FixedUpdate and before the solver.</summary>
    public static readonly Wait FixedStep = new FixedWait(false);
    /// <summary>Resumes at the end of the next physics step, after its trigger and collision reports.</summary>
    public static readonly Wait EndOfFixedStep = new FixedWait(true);
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);
    public static Wait SecondsRealtime(float seconds) => new SecondsWait(seconds, true);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, true);
    public static Wait While(Func<bool> condition) => new UntilWait(condition, false);

    internal sealed class FrameWait : Wait { }
    internal sealed class FixedWait(bool afterPhysics) : Wait { public readonly bool AfterPhysics = afterPhysics; }
    internal sealed class SecondsWait(float seconds, bool realtime) : Wait { public readonly float Duration = seconds; public readonly bool Realtime = realtime; }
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
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double Due;
    internal long ResumeAfter;
    internal Wait.UntilWait? Until;
    internal IAsyncOperation? Awaited;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public string? Name { get; }
    public bool Finished { get; internal set; }
    bool IAsyncOperation.IsDone => Finished;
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
                IEnumerator top = r.Stack.Peek();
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
                    r.Stack.Pop();
                    if (r.Stack.Count == 0) { Finish(r); return; }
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
                r.Stack.Push(nested);
                return false;
            default:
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
    private sealed class InvokeEntry
    {
        public required Behaviour Owner;
        public required string Name;
        public required Action Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<InvokeEntry> _invokes = new();
    private readonly Dictionary<(Type, string), Func<Behaviour, Action>> _invokeFactories = new();

    internal void ScheduleInvoke(Behaviour owner, string name, float delay, float rate)
    {
        Action call = ResolveInvoke(owner, name);
        _invokes.Add(new InvokeEntry { Owner = owner, Name = name, Call = call, Due = GameTime + MathF.Max(0f, delay), Rate = rate });
    }

    private Action ResolveInvoke(Behaviour owner, string name)
    {
        var key = (owner.GetType(), name);
        if (!_invokeFactories.TryGetValue(key, out var factory))
        {
            var m = LifecycleInfo.FindMethod(owner.GetType(), name, typeof(void))
                ?? throw new MissingMethodException(owner.GetType().Name, name);
            factory = b => (Action)Delegate.CreateDelegate(typeof(Action), b, m);
            _invokeFactories[key] = factory;
        }
        return factory(owner);
    }

    internal void CancelInvokes(Behaviour owner, string? name)
    {
        foreach (InvokeEntry e in _invokes)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (InvokeEntry e in _invokes)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    private void CancelAllInvokesOfDestroyed()
    {
        _invokes.RemoveAll(static e => e.Cancelled || e.Owner._destroyed);
    }

    private void RunInvokes()
    {
        if (_invokes.Count == 0) return;
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            InvokeEntry e = _invokes[i];
            if (e.Cancelled || e.Owner._destroyed) { e.Cancelled = true; continue; }
            if (GameTime < e.Due - RoutineScheduler.TimeEpsilon) continue;
            if (e.Rate > 0f) e.Due += e.Rate;
            else e.Cancelled = true;
            try { e.Call(); }
            catch (Exception ex) when (!Options.RethrowExceptions) { LogException(e.Owner, ex); }
        }
        _invokes.RemoveAll(static e => e.Cancelled);
    }
}
