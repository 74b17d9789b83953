/*
 * Tests sound from the source down to the device. The source tests build a TestWorld, start voices
 * on an AudioSource and step frames, then look at the playing state, the voice count or the mixed
 * samples gathered by CaptureOutput. Time turns into sample positions at 44100 per second, so a
 * default frame of 0.02 s gives 882 samples, and the expected indexes follow from that. The WAV
 * test reads the mix back from disk, the synth test checks generated samples directly, and
 * PlaybackQueueTests drives the queue between mixer and device with a simulated clock.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Audio;

/// <summary>Keeps every mixed sample, as the WAV file and the sound device get them.</summary>
public sealed class CaptureOutput : IAudioOutput
{
    /// <summary>
    /// Grows over the whole test, so an index here is a position in time since the output was
    /// attached: index 8820 is 0.2 s in.
    /// </summary>
    public readonly List<float> Samples = new();
    /// <summary>
    /// A span cannot be kept after the call, so its samples are copied into the list.
    /// </summary>
    public void Write(ReadOnlySpan<float> samples) => Samples.AddRange(samples);
}

public class AudioTests
{
    /// <summary>
    /// 22050 samples at 44100 per second last 0.5 s. They are silent, which is enough where a test
    /// looks at how long a voice lives and not at what it sounds like.
    /// </summary>
    private static AudioClip HalfSecond(string name = "clip") => new(name, new float[22050], 44100);

    /// <summary>
    /// The rows sit on both sides of the end of the clip: 24 frames are 0.48 s and still play, 25
    /// frames are 0.5 s and are over. At pitch 2 the clip lasts 0.25 s, so 12 frames (0.24 s) play
    /// and 13 (0.26 s) do not.
    /// </summary>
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
        // Checked before any frame runs: a source counts as playing from the call on, and a null
        // clip starts nothing and does not throw.
        Assert.Equal(scenario != "nullclip", src.IsPlaying);
        w.Frames(frames);
        // Stop and disable act only now, 0.1 s into the clip, so the voice ends because of them
        // and not because the clip ran out.
        if (scenario == "stop") src.Stop();
        if (scenario == "disable") src.Enabled = false;
        Assert.Equal(playing, src.IsPlaying);
        Assert.Equal(playing ? 1 : 0, w.Engine.Audio.PlayingVoiceCount);
    }

    /// <summary>
    /// A constant level makes the expected mix plain arithmetic: past the fades, an output sample
    /// is the level times the volumes, wherever in the clip it falls.
    /// </summary>
    private static AudioClip Level(string name, float level, float seconds = 0.5f) =>
        new(name, Enumerable.Repeat(level, (int)(seconds * 44100)).ToArray(), 44100);

    /// <summary>
    /// Mixes a looping hum with a short thud and checks single samples against hand-worked sums,
    /// then stops the source and measures its fade sample by sample.
    /// </summary>
    [Fact]
    public void The_mix_sums_voices_at_their_volumes_and_master_volume_and_stops_without_a_click()
    {
        string dir = Directory.CreateTempSubdirectory("th-audio").FullName;
        try
        {
            // Written before the world is built on this folder, so that the master volume of 0.5
            // in the sums below comes from the settings.
            File.WriteAllText(Path.Combine(dir, "settings.json"), """{ "audio": { "volume": 0.5 } }""");
            var w = new TestWorld(dir);
            var device = new CaptureOutput();
            var file = new CaptureOutput();
            w.Engine.AudioOutput = device;
            w.Engine.Audio.Recorder = file;
            AudioSource src = new GameObject("speaker").AddComponent<AudioSource>();
            src.Clip = Level("hum", 0.4f);
            src.Loop = true;
            src.Volume = 0.5f;
            src.FadeOut = 0.05f;

            src.Play();
            // The thud lasts 0.1 s, or 4410 samples. Its level is scaled by the source volume and
            // by its own 0.5: 0.6 * 0.5 * 0.5 = 0.15.
            src.PlayOneShot(Level("thud", 0.6f, 0.1f), 0.5f);
            w.Frames(10);                       // 0.2 s: 8820 samples
            Assert.Equal(8820, device.Samples.Count);
            Assert.Equal(device.Samples, file.Samples);
            // The hum gives 0.2 and the thud 0.15, and the master volume halves their sum to
            // 0.175.
            Assert.Equal(0.5f * (0.4f * 0.5f + 0.6f * 0.5f * 0.5f), device.Samples[1000], 5);   // both, past the start ramp
            Assert.Equal(0.5f * 0.4f * 0.5f, device.Samples[6000], 5);                    // the thud is over
            Assert.True(device.Samples[0] < 0.01f);                                       // eases in

            src.Stop();
            // The source reports that it has stopped at once, while its voice still fades out in
            // the frames that follow.
            Assert.False(src.IsPlaying);
            w.Frames(5);
            // Down from 0.1 to silence over 50 ms (2205 samples), a little each sample, and nothing after.
            List<float> tail = device.Samples.GetRange(8820, 4410);
            float step = 0f;
            // Finds the largest jump between neighbouring samples. A hard cut from 0.1 to 0 would
            // show as a step of 0.1, a hundred times the limit.
            for (int i = 1; i < tail.Count; i++) step = MathF.Max(step, MathF.Abs(tail[i] - tail[i - 1]));
            Assert.True(step < 0.001f, $"step {step}");
            Assert.InRange(tail.FindIndex(x => x == 0f), 2150, 2260);
            Assert.True(tail.Skip(2300).All(x => x == 0f));
            Assert.Equal(0, w.Engine.Audio.PlayingVoiceCount);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Shows that PausesWithGame holds the sound of Play during a freeze but not a one-shot from
    /// the same source, and that the held sound resumes from its place.
    /// </summary>
    [Fact]
    public void Sounds_of_play_hold_while_the_game_is_frozen_and_one_shots_still_play()
    {
        var w = new TestWorld();
        var out_ = new CaptureOutput();
        w.Engine.AudioOutput = out_;
        AudioSource src = new GameObject("speaker").AddComponent<AudioSource>();
        src.PausesWithGame = true;
        // The value tells the position: at time t the clip holds 0.5 * t, so an output sample
        // shows which part of the clip was playing.
        src.Clip = new AudioClip("ramp", Enumerable.Range(0, 44100).Select(i => i / 44100f * 0.5f).ToArray());
        src.Play();
        w.Frames(25);                                             // 0.5 s in
        float at = src.Time;
        w.Engine.TimeScale = 0f;
        src.PlayOneShot(Level("jingle", 0.3f, 0.2f));
        w.Frames(25);
        Assert.True(src.IsPlaying);
        // The held voice moves on while it fades out, so up to 10 ms of progress is allowed, plus
        // 1 ms of tolerance.
        Assert.InRange(src.Time - at, 0f, 0.011f);                // stood still after its 10 ms fade
        // Frozen: only the jingle (after the pump's fade) until it ends, then silence.
        Assert.Equal(0.3f, out_.Samples[22050 + 2000], 4);
        // 22050 samples came before the freeze and the jingle takes 8820 (0.2 s). Ten more are
        // left as slack before silence is demanded.
        Assert.True(out_.Samples.Skip(22050 + 8820 + 10).All(x => x == 0f));

        w.Engine.TimeScale = 1f;
        w.Frames(5);
        Assert.InRange(src.Time - at, 0.1f, 0.111f);              // goes on where it was
        float resumed = out_.Samples[^1];
        // Five frames after the freeze the clip stands between 0.6 and 0.611 s, where the ramp
        // holds about 0.30 to 0.306. Starting over would give about 0.05.
        Assert.InRange(resumed, 0.3f, 0.32f);

        // Without the flag a source keeps real time over a freeze, as before.
        AudioSource plain = new GameObject("plain").AddComponent<AudioSource>();
        plain.Clip = Level("x", 0.1f);
        plain.Play();
        w.Engine.TimeScale = 0f;
        w.Frames(5);
        Assert.Equal(0.1f, plain.Time, 3);
    }

    /// <summary>
    /// Three voices of 0.6 add up to 1.8, well over full scale. Two are then stopped to see that
    /// the limiter lets go again.
    /// </summary>
    [Fact]
    public void The_limiter_keeps_a_loud_mix_below_full_scale()
    {
        var w = new TestWorld();
        var out_ = new CaptureOutput();
        w.Engine.AudioOutput = out_;
        var loud = new List<AudioSource>();
        for (int i = 0; i < 3; i++)
        {
            AudioSource s = new GameObject("s" + i).AddComponent<AudioSource>();
            s.Clip = Level("loud", 0.6f);
            s.Loop = true;
            s.Play();
            loud.Add(s);
        }
        w.Frames(10);
        loud[0].Stop();
        loud[1].Stop();
        // These 0.4 s give the stopped voices time to fade and the limiter time to recover before
        // the last sample is read.
        w.Frames(20);
        // Still reads 1.8 although the mix has been quieter for a while: the peak is kept, not
        // measured over the latest block.
        Assert.Equal(1.8f, w.Engine.Audio.PeakBeforeLimiter, 3);
        Assert.True(out_.Samples.Max(MathF.Abs) <= AudioSystem.Ceiling + 1e-6f);
        Assert.True(w.Engine.Audio.LimitedSamples > 0);
        Assert.Equal(0.6f, out_.Samples[^1], 2);                  // one voice alone is let through again
    }

    /// <summary>
    /// Records half a second through the mixer, reads the file back and compares it with the clip,
    /// then tries a path that cannot exist.
    /// </summary>
    [Fact]
    public void A_wav_file_keeps_the_mix_and_a_bad_path_is_refused()
    {
        string dir = Directory.CreateTempSubdirectory("th-wav").FullName;
        try
        {
            // The folder "sub" does not exist yet, so Create has to make it.
            string path = Path.Combine(dir, "sub", "run.wav");
            var w = new TestWorld();
            var wav = WavFileWriter.Create(path);
            w.Engine.Audio.Recorder = wav;
            AudioSource src = new GameObject("speaker").AddComponent<AudioSource>();
            src.Clip = new AudioClip("sine", Synth.Tone(Wave.Sine, 440f, 0.5f, 0.7f).Samples);
            src.Play();
            // 30 frames of 1/60 s are 0.5 s, the length of the tone, and give the 22050 samples
            // expected below.
            w.Frames(30, 1f / 60f);
            // The file has to be closed before it is read back and its length taken.
            Assert.True(wav.Close());
            float[] back = WavFileWriter.Read(path, out int rate);
            Assert.Equal(44100, rate);
            Assert.Equal(22050, back.Length);
            // Two bytes for a sample and 44 for the header: 22050 * 2 + 44 = 44144 bytes.
            Assert.Equal(22050 * 2 + 44, new FileInfo(path).Length);
            Assert.Equal(0.7f, back.Max(), 2);
            Assert.Equal(0.7f, wav.Peak, 2);
            // Sample 3000 lies past the start ramp. Three decimals leave room for the rounding to
            // 16 bits.
            Assert.Equal(src.Clip.Samples[3000], back[3000], 3);

            File.WriteAllText(Path.Combine(dir, "file"), "");
            // A plain file stands where the path needs a folder, so the folder cannot be made.
            Assert.ThrowsAny<IOException>(() => WavFileWriter.Create(Path.Combine(dir, "file", "x.wav")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void One_shots_leave_the_own_clip_alone_and_stop_silences_everything()
    {
        var w = new TestWorld();
        var go = new GameObject("speaker");
        // The object is inactive while the source is set up, so PlayOnAwake is already true, and
        // the clip in place, when it first wakes.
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
        // Time follows the source's own clip (10 frames of 0.02 s), not the one-shot that was
        // started on top of it.
        Assert.Equal(0.2f, src.Time, 4);
        Assert.True(src.IsPlayingClip && src.IsPlayingOneShot);
        Assert.Equal(2, w.Engine.Audio.PlayingVoiceCount);

        src.Loop = false;                         // the current pass is the last
        src.Stop();
        Assert.False(src.IsPlaying);
        // Stop takes the hum and the one-shot out of the count at once, with no frame in between.
        Assert.Equal(0, w.Engine.Audio.PlayingVoiceCount);

        src.PlayOneShot(HalfSecond("win"));
        GameObject.Destroy(go);
        // Destroy takes effect at the end of a frame, so one has to run before the voice is gone.
        w.Frame();
        Assert.Equal(0, w.Engine.Audio.PlayingVoiceCount);
    }

    [Fact]
    public void The_synth_makes_deterministic_clips_of_the_asked_length()
    {
        // The same seed must give the same samples, and another seed different ones.
        Sound a = Synth.Noise(0.25f, seed: 7), b = Synth.Noise(0.25f, seed: 7), c = Synth.Noise(0.25f, seed: 8);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);

        // A hum made to loop: its last sample leads smoothly into its first.
        Sound hum = Synth.Tone(Wave.Saw, 55, 1f).Mix(Synth.Tone(Wave.Square, 110, 1f), 0.3f).LowPass(500).LoopSeamless(0.05f).Normalize(0.8f);
        // LoopSeamless uses up 0.05 s of the 1 s hum to join its end to its start, which leaves
        // 0.95 s.
        Assert.Equal(0.95f, hum.Length, 3);
        Assert.Equal(0.8f, hum.Peak, 3);
        Assert.True(MathF.Abs(hum.Samples[^1] - hum.Samples[0]) < 0.05f);

        Sound jingle = Synth.Melody(Wave.Triangle, 0.12f, Adsr.Pluck, 0.6f, 523.25f, 659.25f, 783.99f, 0f, 1046.5f);
        // Five notes of 0.12 s make 0.6 s. The entry with frequency 0 takes up its time like the
        // others.
        Assert.Equal(0.6f, jingle.Length, 3);
        Sound fail = Synth.Sweep(Wave.Square, 400, 120, 0.6f, 0.5f).Envelope(new Adsr(0.01f, 0.1f, 0.7f, 0.2f)).LowPass(1500);
        Assert.True(fail.Peak is > 0.05f and <= 0.5f);
        Assert.Equal(0f, fail.Samples[^1], 2);    // the release ends in silence

        AudioClip clip = hum.ToClip("engine");
        Assert.Equal(("engine", 44100), (clip.Name, clip.SampleRate));
    }
}

public class PlaybackQueueTests
{
    /// <summary>The main thread writes a frame's worth of samples at a time (in mixer blocks), the device reads 10 ms
    /// at a time at the true rate; frame times jitter and sometimes run long.</summary>
    [Theory]
    [InlineData(1f / 60f, 0f, 0)]           // steady 60 Hz: never dry at the starting depth
    [InlineData(1f / 60f, 0.5f, 0)]         // frames between 8 and 25 ms
    [InlineData(0.066f, 0.3f, 4)]           // software-drawn 15 Hz frames: a few underruns while the queue deepens
    public void The_device_is_fed_without_gaps_once_the_queue_is_deep_enough(float frame, float jitter, int maxUnderruns)
    {
        // The clock is simulated and the random seed fixed, so a run gives the same result on any
        // machine, however fast.
        var q = new PlaybackQueue();
        var block = new float[1024];
        var dev = new float[441];
        var rng = new Random(3);
        double produced = 0, consumed = 0, now = 0;
        long real = 0, asked = 0;
        int underrunsLate = 0;
        while (now < 20.0)
        {
            double dt = frame * (1 + jitter * (rng.NextDouble() * 2 - 1));
            now += dt;
            // Taken from the running total and not from dt alone, so the fraction lost in rounding
            // is made up in a later frame and does not add up to a drift.
            long due = (long)(now * 44100) - (long)produced;
            produced += due;
            for (long left = due; left > 0; left -= 1024) q.Write(block.AsSpan(0, (int)Math.Min(1024, left)));
            // The device reads whatever its clock allows after a frame has been written: a 66 ms
            // frame brings six or seven reads of 441 samples in a row, which the queue must be
            // deep enough to serve.
            while (consumed + 441 <= now * 44100)
            {
                int before = q.Underruns;
                int got = q.Read(dev);
                // Counted only after the first 10 s, which are left to the queue for finding its
                // depth.
                if (now > 10.0) { real += got; asked += dev.Length; underrunsLate += q.Underruns - before; }
                consumed += 441;
            }
        }
        Assert.True(q.Underruns <= maxUnderruns, $"{q.Underruns} underruns, target {q.Target}");
        Assert.Equal(0, underrunsLate);                       // settled: the second half plays every sample
        Assert.Equal(asked, real);
        Assert.InRange(q.Target, PlaybackQueue.MinTarget, 16384);
    }

    [Fact]
    public void A_queue_far_ahead_of_the_device_drops_back_to_its_target()
    {
        var q = new PlaybackQueue();
        q.Write(new float[4096]);
        Assert.Equal(441, q.Read(new float[441]));
        q.Write(new float[20000]);
        // 3655 samples were left after the read, and 20000 more would make 23655, over half a
        // second of delay. The surplus is dropped until just the target remains.
        Assert.Equal(q.Target, q.Count);
    }
}
