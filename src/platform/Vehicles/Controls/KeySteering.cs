namespace TimberHaul.Vehicles;

/// <summary>Steering from keys and on/off buttons, eased the way a driver's hands would be: the wheel turns at a
/// limited rate, slower at speed, and a held key asks for less lock the faster the truck goes, so a second of A at
/// highway speed is a lane change rather than a trip into the ditch. Letting go centres it quickly.</summary>
public sealed class KeySteering
{
    /// <summary>Full lock per second at a crawl and at <see cref="FastKmh"/>.</summary>
    public float SlowRate = 5f;
    public float FastRate = 0.9f;
    /// <summary>Back towards the centre, per second, when the key asks for less or the other way.</summary>
    public float ReturnRate = 4f;
    /// <summary>Share of the full lock a held key asks for at and above <see cref="FastKmh"/>; full below
    /// <see cref="SlowKmh"/>.</summary>
    public float FastLock = 0.45f;
    public float SlowKmh = 25f;
    public float FastKmh = 55f;

    /// <summary>-1 .. 1, the eased steering.</summary>
    public float Value { get; private set; }

    /// <summary>Share of full lock a fully held key asks for at this speed.</summary>
    public float LockAt(float speedKmh)
    {
        float t = Math.Clamp((MathF.Abs(speedKmh) - SlowKmh) / (FastKmh - SlowKmh), 0f, 1f);
        return 1f + (FastLock - 1f) * t;
    }

    public float Step(float keys, float speedKmh, float dt)
    {
        float target = Math.Clamp(keys, -1f, 1f) * LockAt(speedKmh);
        float t = Math.Clamp((MathF.Abs(speedKmh) - SlowKmh) / (FastKmh - SlowKmh), 0f, 1f);
        bool outwards = MathF.Abs(target) > MathF.Abs(Value) && (Value == 0f || MathF.Sign(target) == MathF.Sign(Value));
        float rate = outwards ? SlowRate + (FastRate - SlowRate) * t : ReturnRate;
        float step = rate * dt;
        Value += Math.Clamp(target - Value, -step, step);
        return Value;
    }

    public void Reset() => Value = 0f;
}
