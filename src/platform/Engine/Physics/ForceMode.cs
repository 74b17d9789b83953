namespace TimberHaul.Engine;

public enum ForceMode
{
    /// <summary>Continuous force over the step, in newtons (mass matters).</summary>
    Force,
    /// <summary>Continuous acceleration over the step (mass ignored).</summary>
    Acceleration,
    /// <summary>Instant impulse, in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity (mass ignored).</summary>
    VelocityChange,
}
