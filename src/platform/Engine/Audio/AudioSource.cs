namespace TimberHaul.Engine;

/// <summary>
/// Plays clips: its own <see cref="Clip"/> (one voice, restarted by <see cref="Play"/>, looping if <see cref="Loop"/>)
/// and any number of one-shots on top (<see cref="PlayOneShot"/>, which leave the clip and loop flag alone).
/// <see cref="IsPlaying"/> is true while any of them sounds. <see cref="Stop"/> silences all of them, and so does
/// disabling or destroying the source; a stopped sound fades out over <see cref="FadeOut"/> in the mix, so it
/// never clicks. Playback follows real time (see <see cref="AudioSystem"/>).
/// </summary>
public sealed class AudioSource : Component
{
    [SerializeField] private AudioClip? _clip;
    [SerializeField] private bool _loop;
    [SerializeField] private float _volume = 1f;
    [SerializeField] private float _pitch = 1f;
    [SerializeField] private bool _playOnAwake;
    [SerializeField] private bool _mute;
    [SerializeField] private bool _pausesWithGame;
    [SerializeField] private float _fadeOut = AudioSystem.DefaultFadeOut;

    private AudioSystem.Voice? _main;
    private int _oneShots;
    private readonly List<AudioSystem.Voice> _voices = new();

    public AudioClip? Clip { get => _clip; set => _clip = value; }
    /// <summary>Starts the clip whenever the source becomes active. Off by default: scenes are built in code and
    /// set clips before their objects wake, so an on default would start every preset effect at load.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>Changing it affects the playing clip too: clearing it lets the current pass be the last.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main != null) _main.Loop = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(float.IsNaN(value) ? 0f : value); Refresh(); }
    }

    /// <summary>Playback rate (1 normal); scales how fast clips advance and so how long they last.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f); Refresh(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Refresh(); }
    }

    /// <summary>The own clip holds where it is while game time stands still (time scale 0) and goes on when the game
    /// runs again: for sounds of play (a crane pump, a saw) that must not go on over a pause or an end screen.
    /// One-shots always play out, so an end screen's jingle is heard.</summary>
    public bool PausesWithGame { get => _pausesWithGame; set => _pausesWithGame = value; }

    /// <summary>Seconds a stopped sound takes to fade to silence in the mix (at least a few milliseconds).</summary>
    public float FadeOut
    {
        get => _fadeOut;
        set => _fadeOut = Math.Clamp(float.IsNaN(value) ? AudioSystem.DefaultFadeOut : value, AudioSystem.DefaultFadeOut, 2f);
    }

    internal float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying => _main != null || _oneShots > 0;
    /// <summary>The own clip plays (or holds with the game).</summary>
    public bool IsPlayingClip => _main != null;
    public bool IsPlayingOneShot => _oneShots > 0;

    /// <summary>Seconds into the own clip (0 when it is not playing).</summary>
    public float Time => _main != null ? (float)(_main.Position / _main.Clip.SampleRate) : 0f;

    private AudioSystem? System => GameObject?.Engine?.Audio;

    /// <summary>Starts the own clip from its beginning (restarting it if it plays). Nothing without a clip or
    /// while the source is inactive.</summary>
    public void Play()
    {
        AudioSystem? sys = System;
        if (sys == null || _clip == null || !IsActiveAndEnabled) return;
        if (_main != null) sys.Stop(_main);
        _main = sys.Start(this, _clip, _loop, 1f, oneShot: false);
        _voices.Add(_main);
    }

    /// <summary>Plays a clip once on top of whatever plays; a null clip makes no sound.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        AudioSystem? sys = System;
        if (sys == null || clip == null || !IsActiveAndEnabled) return;
        AudioSystem.Voice v = sys.Start(this, clip, false, Mathf.Clamp01(volumeScale), oneShot: true);
        _oneShots++;
        _voices.Add(v);
    }

    public void Stop()
    {
        AudioSystem? sys = System;
        if (sys == null) return;
        for (int i = _voices.Count - 1; i >= 0; i--) sys.Stop(_voices[i]);
    }

    /// <summary>Stops the own clip only; one-shots play out.</summary>
    public void StopClip()
    {
        if (_main != null) System?.Stop(_main);
    }

    internal void VoiceEnded(AudioSystem.Voice v)
    {
        _voices.Remove(v);
        if (v == _main) _main = null;
        else if (v.OneShot) _oneShots--;
    }

    private void Refresh()
    {
        AudioSystem? sys = System;
        if (sys == null) return;
        for (int i = 0; i < _voices.Count; i++) sys.UpdateVoice(_voices[i]);
    }

    internal override void EngineEnable()
    {
        if (_playOnAwake && _clip != null) Play();
    }

    internal override void EngineDisable() => Stop();
    internal override void EngineDestroy() => Stop();
}
