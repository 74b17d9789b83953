namespace TimberHaul.Vehicles;

/// <summary>Reversing the way a driver expects: brake held with the truck stopped engages reverse, and from then
/// on the brake drives backwards and the gas brakes; gas held with the truck stopped goes forward again. Only while
/// the gear lever is in drive: with the lever in reverse the pedals keep their own meaning.</summary>
public sealed class PedalReverse
{
    /// <summary>Metres per second below which the truck counts as (nearly) stopped: a slow walk, so the
    /// driver does not wait for the last creep to die away.</summary>
    public float StandstillSpeed = 0.5f;
    /// <summary>Seconds the pedal must be held with the truck stopped before the direction changes, so a short
    /// stab at a junction does not roll the truck backwards.</summary>
    public float HoldTime = 0.2f;

    private float _held;
    private bool _settling;

    /// <summary>Driving backwards on the pedals.</summary>
    public bool Engaged { get; private set; }

    /// <summary>Turns the two pedals into throttle and brake for this step. <paramref name="blocked"/> (handbrake,
    /// brake lock, lever in reverse) keeps the current direction and drops the pedal reverse when the lever is
    /// in reverse.</summary>
    public void Step(float gas, float brake, float forwardSpeed, bool leverReverse, bool blocked, float dt,
        out float throttle, out float braking)
    {
        if (leverReverse) { Engaged = false; _held = 0f; }
        float away = Engaged ? gas : brake;
        bool stopped = MathF.Abs(forwardSpeed) < StandstillSpeed;
        if (!leverReverse && !blocked && stopped && away >= 0.5f && (Engaged ? brake : gas) < 0.5f)
        {
            _held += dt;
            if (_held >= HoldTime)
            {
                Engaged = !Engaged;
                _held = 0f;
                _settling = true;
            }
        }
        else _held = 0f;
        throttle = Engaged ? brake : gas;
        braking = Engaged ? gas : brake;
        // Just after the change the truck may still creep the old way: the held pedal keeps braking until it
        // stops, then drives, so the change never pulls against a rolling truck.
        if (_settling)
        {
            float creep = Engaged ? forwardSpeed : -forwardSpeed;
            if (leverReverse || throttle < 0.5f || creep <= 0.05f) _settling = false;
            else braking = MathF.Max(braking, throttle);
        }
    }

    public void Reset()
    {
        Engaged = false;
        _held = 0f;
        _settling = false;
    }
}
