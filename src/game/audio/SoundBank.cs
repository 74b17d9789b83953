using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The game's event sounds, synthesised once per engine (on first use) and kept in its game context.</summary>
public static class SoundBank
{
    internal sealed class Clips
    {
        public AudioClip? Win, Fail, Hydraulic, Gas, Saw, LogFall, Engine, Checkpoint, Hitch, Nope;
    }

    // With no engine running (a tool, a test of the sounds alone) the clips are made afresh and kept by no one.
    private static Clips C => GameContext.CurrentOrNull?.SoundClips ?? new Clips();

    public static AudioClip Win => C.Win ??= Synth.Melody(Wave.Triangle, 0.14f, Adsr.Pluck, 0.5f, 523.25f, 659.25f, 783.99f, 1046.5f)
        .Then(Synth.Tone(Wave.Triangle, 1046.5f, 0.5f, 0.4f).Envelope(Adsr.Pad)).Normalize(0.8f).ToClip("win");

    public static AudioClip Fail => C.Fail ??= Synth.Sweep(Wave.Saw, 330f, 110f, 0.9f, 0.5f).LowPass(1200f).Envelope(new Adsr(0.01f, 0.2f, 0.6f, 0.4f)).Normalize(0.7f).ToClip("fail");

    /// <summary>A whining pump with a little hiss; loops while a crane joint moves.</summary>
    public static AudioClip Hydraulic => C.Hydraulic ??= Synth.Tone(Wave.Saw, 140f, 1f, 0.35f).LowPass(900f)
        .Mix(Synth.Noise(1f, seed: 7, amplitude: 0.12f).HighPass(2000f)).Tremolo(9f, 0.2f).LoopSeamless(1f).Normalize(0.5f).ToClip("hydraulic");

    public static AudioClip Gas => C.Gas ??= Synth.Sweep(Wave.Saw, 70f, 140f, 0.8f, 0.5f).LowPass(700f).FadeOut(0.3f).Normalize(0.6f).ToClip("gas");

    public static AudioClip Saw => C.Saw ??= Synth.Tone(Wave.Square, 220f, 1.6f, 0.3f).Mix(Synth.Noise(1.6f, seed: 3, amplitude: 0.3f).HighPass(1500f))
        .Tremolo(30f, 0.3f).FadeOut(0.2f).Normalize(0.6f).ToClip("saw");

    /// <summary>A low diesel rumble: a saw at 50 Hz with its firing pulses and a little exhaust noise; the engine
    /// sound pitches it with the revs.</summary>
    public static AudioClip Engine => C.Engine ??= Synth.Tone(Wave.Saw, 50f, 1.05f, 0.5f).LowPass(350f)
        .Mix(Synth.Tone(Wave.Square, 25f, 1.05f, 0.25f).LowPass(200f))
        .Mix(Synth.Noise(1.05f, seed: 5, amplitude: 0.2f).LowPass(500f))
        .Tremolo(12.5f, 0.35f).LoopSeamless(0.05f).Normalize(0.6f).ToClip("engine");

    /// <summary>The scene's mixer settings: every sound of play holds over a pause or an end screen (whose jingles
    /// are one-shots and always play), the pump fades out rather than cuts, and the effects sit a little under the
    /// event sounds so that a saw over the pump stays clear of the limiter.</summary>
    public static void Mix(AudioManager am)
    {
        am.source.PausesWithGame = true;
        am.source.FadeOut = 0.12f;
        foreach (AudioSource fx in (ReadOnlySpan<AudioSource>)[am.gasSource, am.sawSource, am.logFallSource])
        {
            fx.PausesWithGame = true;
            fx.FadeOut = 0.05f;
        }
        am.gasSource.Volume = 0.7f;
        am.sawSource.Volume = 0.6f;
        am.logFallSource.Volume = 0.8f;
    }

    public static AudioClip LogFall => C.LogFall ??= Synth.Noise(0.7f, seed: 11, amplitude: 0.9f).LowPass(300f)
        .Mix(Synth.Sweep(Wave.Sine, 90f, 40f, 0.7f, 0.8f)).Envelope(new Adsr(0.005f, 0.25f, 0.2f, 0.3f)).Normalize(0.8f).ToClip("logfall");

    /// <summary>A bright two-note chime: a checkpoint or a count went up.</summary>
    public static AudioClip Checkpoint => C.Checkpoint ??= Synth.Melody(Wave.Sine, 0.11f, Adsr.Pluck, 0.6f, 880f, 1318.5f).Normalize(0.6f).ToClip("checkpoint");

    /// <summary>A heavy metal clunk: the car locked onto the tow arm.</summary>
    public static AudioClip Hitch => C.Hitch ??= Synth.Noise(0.3f, seed: 5, amplitude: 0.8f).LowPass(500f)
        .Mix(Synth.Tone(Wave.Square, 150f, 0.3f, 0.4f).LowPass(800f)).Envelope(new Adsr(0.002f, 0.12f, 0.15f, 0.12f)).Normalize(0.8f).ToClip("hitch");

    /// <summary>Two low notes: something the player tried did not work.</summary>
    public static AudioClip Nope => C.Nope ??= Synth.Melody(Wave.Triangle, 0.12f, Adsr.Pluck, 0.5f, 330f, 247f).Normalize(0.5f).ToClip("nope");
}
