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
