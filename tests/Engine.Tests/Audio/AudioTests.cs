using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Audio;

public sealed class RecordingOutput : IAudioOutput
{
    public readonly List<string> Calls = new();
    public void Play(int voice, AudioClip clip, bool loop, float volume, float pitch) => Calls.Add($"play {voice} {clip.Name} loop={loop} vol={volume:0.##} pitch={pitch:0.##}");
    public void SetVolume(int voice, float volume, float pitch) => Calls.Add($"volume {voice} {volume:0.##} pitch={pitch:0.##}");
    public void Stop(int voice) => Calls.Add($"stop {voice}");
    public void SetMasterVolume(float volume) => Calls.Add($"master {volume:0.##}");
}

public class AudioTests
{
    private static AudioClip HalfSecond(string name = "clip") => new(name, new float[22050], 44100);

    [Theory]
    [InlineData("oneshot", 24, true)]
    [InlineData("oneshot", 25, false)]   // 25 frames of 0.02 s: the half-second clip is over
    [InlineData("play", 25, false)]
    [InlineData("loop", 100, true)]
    [InlineData("pitch2", 12, true)]     // twice as fast: over after a quarter second
    [InlineData("pitch2", 13, false)]
    [InlineData("frozen", 24, true)]     // time scale 0: sound keeps real time
    [InlineData("frozen", 25, false)]
    [InlineData("stop", 5, false)]
    [InlineData("disable", 5, false)]
    [InlineData("nullclip", 0, false)]
    public void Sources_play_for_their_clip_length_in_real_time(string scenario, int frames, bool playing)
    {
        var w = new TestWorld();
        AudioSource src = new GameObject("speaker").AddComponent<AudioSource>();
        src.Clip = HalfSecond();
        switch (scenario)
        {
            case "oneshot": src.PlayOneShot(src.Clip); break;
            case "play": src.Play(); break;
            case "loop": src.Loop = true; src.Play(); break;
            case "pitch2": src.Pitch = 2f; src.Play(); break;
            case "frozen": w.Engine.TimeScale = 0f; src.Play(); break;
            case "stop": src.Play(); break;
            case "disable": src.Play(); break;
            case "nullclip": src.PlayOneShot(null); break;
        }
        Assert.Equal(scenario != "nullclip", src.IsPlaying);
        w.Frames(frames);
        if (scenario == "stop") src.Stop();
        if (scenario == "disable") src.Enabled = false;
        Assert.Equal(playing, src.IsPlaying);
        Assert.Equal(playing ? 1 : 0, w.Engine.Audio.PlayingVoiceCount);
    }

    [Fact]
    public void Voices_are_reported_to_the_output_with_volume_and_master_volume()
    {
        string dir = Directory.CreateTempSubdirectory("th-audio").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "audio": { "volume": 0.3 } }""");
            var w = new TestWorld(dir);
            var output = new RecordingOutput();
            w.Engine.AudioOutput = output;
            AudioSource src = new GameObject("speaker").AddComponent<AudioSource>();
            src.Clip = HalfSecond("engine");
            src.Volume = 0.8f;

            src.Play();
            src.Volume = 0.4f;
            src.PlayOneShot(HalfSecond("thud"), 0.5f);
            w.Frames(30);
            w.Engine.Audio.MasterVolume = 0.5f;

            Assert.Equal(new[]
            {
                "master 0.3",
                "play 1 engine loop=False vol=0.8 pitch=1",
                "volume 1 0.4 pitch=1",
                "play 2 thud loop=False vol=0.2 pitch=1",
                "stop 2", "stop 1",
                "master 0.5",
            }, output.Calls);
            Assert.Equal(0.5f, w.Engine.Settings.GetFloat("audio.volume", 1f));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void One_shots_leave_the_own_clip_alone_and_stop_silences_everything()
    {
        var w = new TestWorld();
        var go = new GameObject("speaker");
        go.SetActive(false);
        AudioSource src = go.AddComponent<AudioSource>();
        AudioClip hum = HalfSecond("hum");
        src.Clip = hum;
        src.Loop = true;
        src.PlayOnAwake = true;
        go.SetActive(true);
        Assert.True(src.IsPlaying);

        src.PlayOneShot(HalfSecond("win"));
        Assert.Same(hum, src.Clip);
        Assert.True(src.Loop);
        w.Frames(10);
        Assert.Equal(0.2f, src.Time, 4);
        Assert.Equal(2, w.Engine.Audio.PlayingVoiceCount);

        src.Loop = false;                         // the current pass is the last
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, w.Engine.Audio.PlayingVoiceCount);

        src.PlayOneShot(HalfSecond("win"));
        GameObject.Destroy(go);
        w.Frame();
        Assert.Equal(0, w.Engine.Audio.PlayingVoiceCount);
    }

    [Fact]
    public void The_synth_makes_deterministic_clips_of_the_asked_length()
    {
        Sound a = Synth.Noise(0.25f, seed: 7), b = Synth.Noise(0.25f, seed: 7), c = Synth.Noise(0.25f, seed: 8);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);

        // A hum made to loop: its last sample leads smoothly into its first.
        Sound hum = Synth.Tone(Wave.Saw, 55, 1f).Mix(Synth.Tone(Wave.Square, 110, 1f), 0.3f).LowPass(500).LoopSeamless(0.05f).Normalize(0.8f);
        Assert.Equal(0.95f, hum.Length, 3);
        Assert.Equal(0.8f, hum.Peak, 3);
        Assert.True(MathF.Abs(hum.Samples[^1] - hum.Samples[0]) < 0.05f);

        Sound jingle = Synth.Melody(Wave.Triangle, 0.12f, Adsr.Pluck, 0.6f, 523.25f, 659.25f, 783.99f, 0f, 1046.5f);
        Assert.Equal(0.6f, jingle.Length, 3);
        Sound fail = Synth.Sweep(Wave.Square, 400, 120, 0.6f, 0.5f).Envelope(new Adsr(0.01f, 0.1f, 0.7f, 0.2f)).LowPass(1500);
        Assert.True(fail.Peak is > 0.05f and <= 0.5f);
        Assert.Equal(0f, fail.Samples[^1], 2);    // the release ends in silence

        AudioClip clip = hum.ToClip("engine");
        Assert.Equal(("engine", 44100), (clip.Name, clip.SampleRate));
    }
}
