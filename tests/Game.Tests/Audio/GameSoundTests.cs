using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;
using TimberHaul.Vehicles;
using Xunit.Abstractions;

namespace TimberHaul.Game.Tests.Audio;

/// <summary>What the game scene sounds like, measured from the WAV file the mixer writes: the crane's pump as one
/// continuous loop that fades out, and the win jingle over a frozen game.</summary>
public sealed class GameSoundTests : IDisposable
{
    private const float Dt = 0.02f;
    private const int PerFrame = 882;                 // samples of one 0.02 s frame
    // 16-bit samples read back: a couple of steps of rounding either way.
    private const float Tolerance = 2.5f / 32767f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-sound-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public GameSoundTests(ITestOutputHelper output) => _out = output;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private sealed class Rig
    {
        public required GameWorld World;
        public required KeySource Keys;
        public required WavFileWriter Wav;
        public required string Path;
        public long Mark => World.Engine.Audio.SamplesMixed;

        public float[] Finish()
        {
            World.Engine.Audio.Recorder = null;
            Assert.True(Wav.Close(), Wav.Error);
            return WavFileWriter.Read(Path, out int rate) is var s && rate == AudioSystem.SampleRate ? s : throw new InvalidDataException("rate");
        }
    }

    /// <summary>The real game scene of level 3, started, recording from the first frame, in the crane's controls
    /// with the truck's engine sound off (so the pump is heard alone) unless <paramref name="crane"/> is false.</summary>
    private Rig Start(bool crane = true)
    {
        Directory.CreateDirectory(_dir);
        var w = new GameWorld(_dir);
        AdsSdkHost.Use(w.Engine, new ScriptedAdsSdk(w.Engine));
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, 3);
        string path = System.IO.Path.Combine(_dir, "run.wav");
        WavFileWriter wav = WavFileWriter.Create(path);
        w.Engine.Audio.Recorder = wav;
        var keys = new KeySource();
        w.Engine.InputSource = keys;
        PlayerData.missionLevel = 3;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        if (!crane)
        {
            GameManager.instance!.Play();
            return new Rig { World = w, Keys = keys, Wav = wav, Path = path };
        }
        EngineSound engine = GameObject.FindObjectOfType<EngineSound>()!;
        engine.Enabled = false;
        engine.source.Stop();
        GameManager.instance!.Play();
        w.Frames(30);
        keys.Down.Add(Key.Tab);
        w.Frames(1);
        keys.Down.Remove(Key.Tab);
        w.Frames(1);
        Assert.True(GameManager.instance.craneGUI.ActiveSelf);
        return new Rig { World = w, Keys = keys, Wav = wav, Path = path };
    }

    /// <summary>How the loop held together over [from, to): the longest stretch that is not the clip's continuation
    /// from where it started (a restart or a skip breaks it, and a chance match of a few samples does not mend it),
    /// and the longest silence.</summary>
    private static (double breakMs, double silenceMs) Continuity(float[] s, int from, int to, float[] clip)
    {
        const int Ramp = 200;                          // the first few milliseconds ease in
        const int Mended = 32;                         // samples in a row that continue the loop again
        int start = Array.FindIndex(s, from, x => MathF.Abs(x) > 1e-3f);
        Assert.InRange(start, from, from + 4 * PerFrame);
        int brk = 0, good = 0, longestBreak = 0, quiet = 0, longestQuiet = 0;
        for (int i = start + Ramp; i < to; i++)
        {
            bool continues = MathF.Abs(s[i] - clip[(i - start) % clip.Length]) <= Tolerance;
            good = continues ? good + 1 : 0;
            if (!continues || (brk > 0 && good < Mended)) brk++;
            if (good >= Mended) brk = 0;
            longestBreak = Math.Max(longestBreak, brk);
            quiet = MathF.Abs(s[i]) < 1e-3f ? quiet + 1 : 0;
            longestQuiet = Math.Max(longestQuiet, quiet);
        }
        return (longestBreak * 1000.0 / AudioSystem.SampleRate, longestQuiet * 1000.0 / AudioSystem.SampleRate);
    }

    /// <summary>Loudest sample of each 10 ms window from <paramref name="from"/> on.</summary>
    private static float[] Envelope(float[] s, int from, int windows)
    {
        var e = new float[windows];
        for (int k = 0; k < windows; k++)
            for (int j = 0; j < 441; j++)
            {
                int i = from + k * 441 + j;
                if (i < s.Length) e[k] = MathF.Max(e[k], MathF.Abs(s[i]));
            }
        return e;
    }

    [Fact]
    public void Slewing_the_crane_plays_the_hydraulic_loop_without_a_break_and_it_fades_out_when_the_joints_stop()
    {
        Rig r = Start();
        float[] clip = SoundBank.Hydraulic.Samples;
        int quietUntil = (int)r.Mark;
        r.Keys.Down.Add(Key.D);
        r.World.Frames(100);                           // 2 s of slewing
        int slewEnd = (int)r.Mark;
        r.Keys.Down.Remove(Key.D);
        r.World.Frames(25);
        float[] s = r.Finish();

        Assert.True(s.Take(quietUntil).All(x => x == 0f), "nothing sounds before the crane moves");
        var (breakMs, silenceMs) = Continuity(s, quietUntil, slewEnd, clip);
        _out.WriteLine($"2 s slew: longest break in the loop {breakMs:0.0} ms, longest silence {silenceMs:0.0} ms");
        Assert.True(breakMs < 3.0, $"the loop broke for {breakMs:0.0} ms");
        Assert.True(silenceMs < 3.0, $"the loop went silent for {silenceMs:0.0} ms");

        // Released: the step that sees no joint move fades the pump from its level down to silence over about a
        // tenth of a second (10 ms windows: longer than one cycle of the pump), never stepping up, then silence.
        float level = Envelope(s, slewEnd - 4410, 10).Max();
        float[] env = Envelope(s, slewEnd, 30);
        _out.WriteLine($"level {level:0.00}; release, 10 ms windows: " + string.Join(" ", env.Select(x => x.ToString("0.00"))));
        int fadeFrom = Array.FindIndex(env, x => x < 0.8f * level);
        int silentFrom = Array.FindIndex(env, x => x == 0f);
        Assert.InRange(fadeFrom, 0, 4);
        Assert.InRange(silentFrom - fadeFrom, 8, 16);
        for (int k = 1; k < silentFrom; k++) Assert.True(env[k] <= env[k - 1] + 0.03f, $"window {k} steps up");
        Assert.True(s.Skip(slewEnd + silentFrom * 441).All(x => x == 0f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_or_a_loss_while_the_pump_plays_is_heard_and_the_pump_holds_over_the_frozen_end_screen(bool won)
    {
        Rig r = Start();
        r.Keys.Down.Add(Key.D);
        r.World.Frames(50);
        AudioSource main = AudioManager.instance!.source;
        Assert.True(main.IsPlayingClip);
        int winAt = (int)r.Mark;
        if (won) GameManager.instance!.taskController.CompleteMission();
        else GameManager.instance!.GameOver();
        Assert.Equal(0f, Time.TimeScale);
        r.World.Frames(150);                           // 3 s on the end screen, the stick still held
        Assert.True(main.IsPlayingClip);               // held, not lost: it would go on if the game did
        float[] s = r.Finish();

        // From the freeze on, the output is the jingle ("win" or "fail") alone, once, then silence: the pump is gone after its 10 ms
        // hold fade. Where the two overlapped the limiter turned the sum down a little; it lets go within 0.4 s.
        float[] win = (won ? SoundBank.Win : SoundBank.Fail).Samples;
        const int Hold = 480, Recovered = 17640;
        for (int j = Hold; j < win.Length; j++)
        {
            float got = s[winAt + j];
            float give = j >= Recovered ? 0.001f : 0.03f;
            bool ok = MathF.Abs(got - win[j]) < Tolerance + give * MathF.Abs(win[j]) && MathF.Abs(got) <= MathF.Abs(win[j]) + Tolerance;
            Assert.True(ok, $"{j * 1000.0 / 44100:0.0} ms after the freeze: {got} where the jingle has {win[j]}");
        }
        Assert.True(s.Skip(winAt + win.Length).All(x => x == 0f), "nothing after the jingle");
        Assert.True(s.Length - (winAt + win.Length) > 44100 * 3 / 2);
    }

    [Fact]
    public void The_engine_runs_with_the_truck_pitches_with_the_revs_and_holds_over_a_pause()
    {
        Rig r = Start(crane: false);
        // The truck drives into the mission zone here; its chime is not the engine's.
        GameObject.Find("MissionCues")!.SetActive(false);
        EngineSound engine = GameObject.FindObjectOfType<EngineSound>()!;
        VehicleController truck = GameManager.instance!.player.GetComponent<VehicleController>()!;
        r.World.Frames(25);
        Assert.True(engine.source.IsPlayingClip);
        float idle = engine.source.Pitch;
        Assert.Equal(engine.idlePitch, idle, 2);
        r.Keys.Down.Add(Key.W);
        r.World.Frames(150);
        Assert.True(engine.source.Pitch > idle + 0.2f, $"pitch {engine.source.Pitch} at {truck.EngineRpm} rpm");
        int pausedAt = (int)r.Mark;
        GameManager.instance.Pause();
        r.World.Frames(25);
        int resumedAt = (int)r.Mark;
        GameManager.instance.Play();
        r.World.Frames(10);
        int killedAt = (int)r.Mark;
        r.Keys.Down.Remove(Key.W);
        truck.engineRunning = false;
        r.World.Frames(40);
        float[] s = r.Finish();

        float Peak(int from, int to) => s.Skip(from).Take(to - from).Max(MathF.Abs);
        Assert.True(Peak(pausedAt - 4410, pausedAt) > 0.1f);                  // heard while driving
        Assert.Equal(0f, Peak(pausedAt + 882, resumedAt));                      // silent over the pause
        Assert.True(Peak(resumedAt + 882, killedAt) > 0.1f);                    // and back with the game
        Assert.True(Peak(killedAt, killedAt + 2205) > 0.05f);                   // fading, not cut
        Assert.Equal(0f, Peak(killedAt + 11025 + 2 * 882, s.Length));           // gone a quarter second after the engine stops
    }

    /// <summary>A whole mission with traffic, the crane, the saw, falling logs and the win, as --audio-out writes
    /// it: sound all through, and no sample at full scale. Where event sounds land on ringing effects the sum can
    /// pass full scale for a moment; the limiter must take that, and only that.</summary>
    [Fact]
    [Trait("Category", "Autoplay")]
    public void A_whole_autopilot_mission_never_clips()
    {
        Directory.CreateDirectory(_dir);
        var w = new GameWorld(_dir);
        string path = System.IO.Path.Combine(_dir, "level5.wav");
        WavFileWriter wav = WavFileWriter.Create(path);
        w.Engine.Audio.Recorder = wav;
        GameScenes.Register(w.Engine);
        // Level 5 drives the paved road west and back, where the traffic is; the hill levels now start by their trees.
        var (pilot, launch) = TimberHaul.Game.Autopilot.Autopilot.Attach(w.Engine, 5);
        pilot.QuitOnFinish = false;
        pilot.TimeLimit = 300f;
        GameBoot.Start(w.Engine, launch);
        int cars = 0;
        for (int i = 0; i < pilot.TimeLimit * 1.6f / Dt && !pilot.Finished; i++)
        {
            w.Engine.Frame(Dt);
            if (i % 50 == 0) cars = Math.Max(cars, GameObject.FindObjectsOfType<CarAI>().Length);
        }
        w.Frames(100);
        Assert.True(pilot.Won, string.Join("\n", pilot.Lines));
        Assert.True(cars > 0, "traffic drove");
        w.Engine.Audio.Recorder = null;
        Assert.True(wav.Close(), wav.Error);

        float[] s = WavFileWriter.Read(path, out _);
        float peak = s.Max(MathF.Abs);
        double limitedMs = w.Engine.Audio.LimitedSamples * 1000.0 / AudioSystem.SampleRate;
        _out.WriteLine($"{s.Length / 44100.0:0.0} s, peak {20 * Math.Log10(peak):0.0} dBFS, mix before the limiter {20 * Math.Log10(w.Engine.Audio.PeakBeforeLimiter):0.0} dBFS, limited {limitedMs:0.0} ms");
        Assert.True(peak < 1f - 1f / 32767f, $"peak {peak}");
        Assert.True(limitedMs < 50, $"the limiter worked for {limitedMs:0} ms: the mix itself is too hot");
        // Heard: the pump, the saw and the jingle make far more than a few seconds of sound.
        Assert.True(s.Count(x => MathF.Abs(x) > 0.01f) > 5 * 44100);
    }
}
