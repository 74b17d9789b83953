namespace TimberHaul.Engine;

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
