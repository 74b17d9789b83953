using System.Collections;

namespace TimberHaul.Engine;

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
