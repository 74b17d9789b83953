using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The game's one player for event sounds by name, plus three fixed effect sources.</summary>
public class AudioManager : Behaviour
{
    public AudioSource source = null!;
    public AudioSource gasSource = null!;
    public AudioSource sawSource = null!;
    public AudioSource logFallSource = null!;
    public AudioClip[] clips = [];

    public static AudioManager? instance;
    public static readonly Dictionary<string, AudioClip> sounds = new(StringComparer.Ordinal);
    public static AudioClip? currentClip;

    protected override void Start()
    {
        instance = this;
        // The gas control is the vehicle package's; it reaches our gas source through this seam.
        TimberHaul.Vehicles.PedalControl.GasSound = static () =>
        {
            AudioManager? m = instance;
            if (m != null && m.IsAlive && m.gasSource != null) m.gasSource.Play();
        };
        foreach (AudioClip clip in clips)
            sounds.TryAdd(clip.Name, clip);
    }

    public void PlaySound(string sound)
    {
        if (source.IsPlaying) return;
        instance!.source.Volume = 1.0f;
        currentClip = sounds.GetValueOrDefault(sound);
        if (currentClip != null) instance.source.PlayOneShot(currentClip, 1f);
    }

    public void PlaySoundClip(string sound, bool loop)
    {
        source.Loop = loop;
        currentClip = sounds.GetValueOrDefault(sound);
        source.Clip = currentClip;
        source.Play();
    }

    public void StopSoundClip()
    {
        source.Loop = false;
        source.Stop();
    }

    public void PlayGasClip() => gasSource.Play();
    public void PlaySawClip() => sawSource.Play();
    public void PlayLogFallClip() => logFallSource.Play();

    internal static void ResetProcessState()
    {
        instance = null;
        sounds.Clear();
        currentClip = null;
    }
}
