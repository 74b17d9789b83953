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
