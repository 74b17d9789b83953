/*
 * Runs a behaviour's methods by name after a delay, once or repeatedly. ScheduleInvoke appends an
 * entry, and Frame calls RunInvokes after the updates to make the calls that are due. Cancelling
 * only marks an entry, so indexes hold during a walk; RemoveCancelledInvokes drops the marked ones
 * afterwards.
 */
namespace TimberHaul.Engine;

public sealed partial class EngineCore
{
    // Entries are plain values in one list (nobody outside holds one), so a delayed call costs no allocation once
    // the list has grown to the most calls ever pending at once.
    private struct InvokeEntry
    {
        public Behaviour Owner;
        public string Name;
        public Action<Behaviour> Call;
        /// <summary>
        /// Measured in GameTime, so delays stretch with TimeScale and stand still at zero.
        /// </summary>
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly List<InvokeEntry> _invokes = new(32);

    internal void ScheduleInvoke(Behaviour owner, string name, float delay, float rate)
    {
        // An unknown name fails here, at the scheduling call, and not later inside a frame.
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
            // The entry is a struct, so the mark is lost unless the changed copy is stored back.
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
        // Calls added during this pass lie beyond n and wait for the next frame, even with zero
        // delay.
        int n = _invokes.Count;
        for (int i = 0; i < n; i++)
        {
            InvokeEntry e = _invokes[i];
            if (e.Cancelled) continue;
            if (e.Owner._destroyed) { e.Cancelled = true; _invokes[i] = e; continue; }
            if (GameTime < e.Due - RoutineScheduler.TimeEpsilon) continue;
            // Steps from the due time, not from now, so repeats don't drift. With Due 2.0, Rate
            // 0.5 and GameTime 2.1, the next is due at 2.5, not 2.6.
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
        // Moves the kept entries forward in place, preserving their order, then cuts off the tail.
        int w = 0;
        for (int r = 0; r < _invokes.Count; r++)
        {
            InvokeEntry e = _invokes[r];
            if (!e.Cancelled) _invokes[w++] = e;
        }
        _invokes.RemoveRange(w, _invokes.Count - w);
    }
}
