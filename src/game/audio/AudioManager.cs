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

    public static AudioManager? instance { get => GameContext.CurrentOrNull?.AudioManager; set => GameContext.Current.AudioManager = value; }
    /// <summary>The name table: one per engine, filled by each manager's clips, never cleared.</summary>
    public static Dictionary<string, AudioClip> sounds => GameContext.Current.Sounds;
    public static AudioClip? currentClip { get => GameContext.CurrentOrNull?.CurrentClip; set => GameContext.Current.CurrentClip = value; }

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

    /// <summary>An event sound is never doubled or cut by another one, and a loop on the main source does not
    /// hold it back: "win" and "fail" are always heard.</summary>
    public void PlaySound(string sound)
    {
        if (source.IsPlayingOneShot) return;
        instance!.source.Volume = 1.0f;
        currentClip = sounds.GetValueOrDefault(sound);
        if (currentClip != null) instance.source.PlayOneShot(currentClip, 1f);
    }

    /// <summary>Callers ask every physics step while the sound should go on: a loop already playing this clip keeps
    /// playing rather than restarting (which would only ever sound its first step).</summary>
    public void PlaySoundClip(string sound, bool loop)
    {
        source.Loop = loop;
        currentClip = sounds.GetValueOrDefault(sound);
        if (loop && currentClip != null && source.IsPlayingClip && source.Clip == currentClip) return;
        source.Clip = currentClip;
        source.Play();
    }

    /// <summary>Fades the looping sound out; event sounds on the same source play on. Stopped before the loop flag
    /// clears, so the fade goes round the loop's turn instead of ending there.</summary>
    public void StopSoundClip()
    {
        source.StopClip();
        source.Loop = false;
    }

    public void PlayGasClip() => gasSource.Play();
    public void PlaySawClip() => sawSource.Play();
    public void PlayLogFallClip() => logFallSource.Play();
}
