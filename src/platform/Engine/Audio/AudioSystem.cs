namespace TimberHaul.Engine;

/// <summary>
/// Tracks every playing voice and where it is in its clip. Playback runs on real (unscaled) time, as sound does
/// on a device: freezing the game with a time scale of 0 does not stop or hold sounds. Positions advance once a
/// frame after LateUpdate, so a non-looping voice ends — and its source stops reporting IsPlaying — after exactly
/// its clip's length (over pitch) of frame time, whether or not a sound device renders it. Each voice is reported
/// to <see cref="EngineCore.AudioOutput"/> with its own id.
/// </summary>
public sealed partial class AudioSystem
{
    public const string VolumeSetting = "audio.volume";

    private readonly EngineCore _engine;
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _pool = new();
    private int _nextVoiceId = 1;
    private IAudioOutput? _reportedTo;
    private float _masterVolume;

    public AudioSystem(EngineCore engine)
    {
        _engine = engine;
        _masterVolume = Mathf.Clamp01(engine.Settings.GetFloat(VolumeSetting, 1f));
    }

    /// <summary>The mixer's master volume 0..1, from the "audio.volume" setting; setting it updates the setting
    /// in memory (the settings screen saves).</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            float v = Mathf.Clamp01(float.IsNaN(value) ? 1f : value);
            _masterVolume = v;
            _engine.Settings.Set(VolumeSetting, System.Text.Json.Nodes.JsonValue.Create(Math.Round((double)v, 3)));
            Output.SetMasterVolume(v);
        }
    }

    public int PlayingVoiceCount => _voices.Count;

    private IAudioOutput Output
    {
        get
        {
            IAudioOutput o = _engine.AudioOutput;
            if (o != _reportedTo) Attach(o);
            return o;
        }
    }

    /// <summary>A new output (the backend opened its device) hears the master volume and whatever already plays.</summary>
    private void Attach(IAudioOutput o)
    {
        _reportedTo = o;
        o.SetMasterVolume(_masterVolume);
        foreach (Voice v in _voices) o.Play(v.Id, v.Clip, v.Loop, v.Volume, v.Pitch);
    }

    internal Voice Start(AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        IAudioOutput output = Output; // attach first, so a new output does not hear this voice twice
        Voice v = _pool.Count > 0 ? _pool.Pop() : new Voice();
        v.Id = _nextVoiceId++;
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.VolumeScale = volumeScale;
        v.OneShot = oneShot;
        v.Position = 0;
        v.Volume = source.EffectiveVolume * volumeScale;
        v.Pitch = source.Pitch;
        _voices.Add(v);
        output.Play(v.Id, clip, loop, v.Volume, v.Pitch);
        return v;
    }

    internal void Stop(Voice v)
    {
        int i = _voices.IndexOf(v);
        if (i < 0) return;
        _voices.RemoveAt(i);
        Output.Stop(v.Id);
        Recycle(v);
    }

    internal void UpdateVoice(Voice v)
    {
        float vol = v.Source!.EffectiveVolume * v.VolumeScale, pitch = v.Source.Pitch;
        if (vol == v.Volume && pitch == v.Pitch) return;
        v.Volume = vol;
        v.Pitch = pitch;
        Output.SetVolume(v.Id, vol, pitch);
    }

    private void Recycle(Voice v)
    {
        v.Source?.VoiceEnded(v);
        v.Source = null;
        v.Clip = null!;
        _pool.Push(v);
    }

    internal void Advance(float realDeltaTime)
    {
        IAudioOutput output = Output;
        if (realDeltaTime <= 0f) return;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            double length = v.Clip.Length;
            v.Position += realDeltaTime * Math.Max(0f, v.Pitch);
            if (v.Loop && length > 0)
            {
                if (v.Position >= length) v.Position %= length;
                continue;
            }
            if (v.Position < length - 1e-6) continue;
            _voices.RemoveAt(i);
            output.Stop(v.Id);
            Recycle(v);
        }
    }

    internal sealed class Voice
    {
        public int Id;
        public AudioSource? Source;
        public AudioClip Clip = null!;
        public bool Loop;
        public bool OneShot;
        public float VolumeScale;
        public float Volume;
        public float Pitch;
        public double Position;
    }
}
