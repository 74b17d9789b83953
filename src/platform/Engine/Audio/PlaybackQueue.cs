namespace TimberHaul.Engine;

/// <summary>Carries mixed samples from the main thread, which makes a frame's worth at a time, to a sound device's
/// thread, which asks for a few milliseconds at a time. Playback starts once <see cref="Target"/> samples wait; a
/// device that finds the queue short gets what there is and silence, the target grows by a quarter (slow frames
/// need a deeper queue) and the queue fills up again before playback goes on. A queue that has run far ahead of
/// the device (the two clocks drift) drops its oldest samples back to the target. Safe for one writer and one
/// reader on different threads.</summary>
public sealed class PlaybackQueue
{
    public const int MinTarget = 2048;

    private readonly float[] _ring;
    private readonly Lock _lock = new();
    private int _read, _count, _target = MinTarget;
    private bool _primed;

    public PlaybackQueue(int capacity = 1 << 16)
    {
        _ring = new float[Math.Max(4 * MinTarget, capacity)];
    }

    /// <summary>Samples waiting before playback starts or resumes; grows after each underrun.</summary>
    public int Target { get { lock (_lock) return _target; } }
    public int Count { get { lock (_lock) return _count; } }
    public int Underruns { get; private set; }

    public void Write(ReadOnlySpan<float> samples)
    {
        lock (_lock)
        {
            int cap = _ring.Length;
            if (samples.Length > cap) samples = samples[^cap..];
            int over = _count + samples.Length - cap;
            if (over > 0) Drop(over);
            int write = (_read + _count) % cap;
            int first = Math.Min(samples.Length, cap - write);
            samples[..first].CopyTo(_ring.AsSpan(write));
            samples[first..].CopyTo(_ring);
            _count += samples.Length;
            int slack = _target + Math.Max(_target, 8192);
            if (_primed && _count > slack) Drop(_count - _target);
        }
    }

    /// <summary>Fills <paramref name="dest"/>, with silence where nothing waits; returns the samples that were real.</summary>
    public int Read(Span<float> dest)
    {
        lock (_lock)
        {
            if (!_primed && _count >= _target) _primed = true;
            if (!_primed)
            {
                dest.Clear();
                return 0;
            }
            int n = Math.Min(_count, dest.Length);
            int cap = _ring.Length;
            int first = Math.Min(n, cap - _read);
            _ring.AsSpan(_read, first).CopyTo(dest);
            _ring.AsSpan(0, n - first).CopyTo(dest[first..]);
            _read = (_read + n) % cap;
            _count -= n;
            if (n < dest.Length)
            {
                dest[n..].Clear();
                Underruns++;
                _primed = false;
                _target = Math.Min(cap / 2, _target + _target / 4);
            }
            return n;
        }
    }

    private void Drop(int n)
    {
        _read = (_read + n) % _ring.Length;
        _count -= n;
    }
}
