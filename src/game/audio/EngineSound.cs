using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>The truck's diesel: a loop that runs while the engine does, its pitch following the revs and its level
/// the throttle. It holds with the game over pauses and end screens like every sound of play.</summary>
public class EngineSound : Behaviour
{
    public AudioSource source = null!;
    public float idlePitch = 0.8f;
    public float maxPitch = 1.9f;
    public float idleVolume = 0.3f;
    public float fullVolume = 0.55f;

    private VehicleController? _truck;

    protected override void Start()
    {
        _truck = GameManager.instance?.player.GetComponent<VehicleController>();
        source.Clip = SoundBank.Engine;
        source.Loop = true;
        source.PausesWithGame = true;
        source.FadeOut = 0.25f;
    }

    protected override void Update()
    {
        VehicleController? t = _truck;
        if (t == null || !t.IsAlive) return;
        bool running = t.engineRunning || t.engineStarting;
        if (!running)
        {
            if (source.IsPlayingClip) source.Stop();
            return;
        }
        if (!source.IsPlayingClip) source.Play();
        VehicleSetup s = t.Setup;
        float revs = Mathf.Clamp01((t.EngineRpm - s.IdleRpm) / MathF.Max(1f, s.MaxRpm - s.IdleRpm));
        source.Pitch = idlePitch + (maxPitch - idlePitch) * revs;
        source.Volume = idleVolume + (fullVolume - idleVolume) * MathF.Max(revs, MathF.Abs(t.accelInput));
    }
}
