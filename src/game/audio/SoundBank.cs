using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The game's event sounds, synthesised once per process.</summary>
public static class SoundBank
{
    private static AudioClip? s_win, s_fail, s_hydraulic, s_gas, s_saw, s_logFall, s_engine;

    public static AudioClip Win => s_win ??= Synth.Melody(Wave.Triangle, 0.14f, Adsr.Pluck, 0.5f, 523.25f, 659.25f, 783.99f, 1046.5f)
        .Then(Synth.Tone(Wave.Triangle, 1046.5f, 0.5f, 0.4f).Envelope(Adsr.Pad)).Normalize(0.8f).ToClip("win");

    public static AudioClip Fail => s_fail ??= Synth.Sweep(Wave.Saw, 330f, 110f, 0.9f, 0.5f).LowPass(1200f).Envelope(new Adsr(0.01f, 0.2f, 0.6f, 0.4f)).Normalize(0.7f).ToClip("fail");

    /// <summary>A whining pump with a little hiss; loops while a crane joint moves.</summary>
    public static AudioClip Hydraulic => s_hydraulic ??= Synth.Tone(Wave.Saw, 140f, 1f, 0.35f).LowPass(900f)
        .Mix(Synth.Noise(1f, seed: 7, amplitude: 0.12f).HighPass(2000f)).Tremolo(9f, 0.2f).LoopSeamless(1f).Normalize(0.5f).ToClip("hydraulic");

    public static AudioClip Gas => s_gas ??= Synth.Sweep(Wave.Saw, 70f, 140f, 0.8f, 0.5f).LowPass(700f).FadeOut(0.3f).Normalize(0.6f).ToClip("gas");

    public static AudioClip Saw => s_saw ??= Synth.Tone(Wave.Square, 220f, 1.6f, 0.3f).Mix(Synth.Noise(1.6f, seed: 3, amplitude: 0.3f).HighPass(1500f))
        .Tremolo(30f, 0.3f).FadeOut(0.2f).Normalize(0.6f).ToClip("saw");

    /// <summary>A low diesel rumble: a saw at 50 Hz with its firing pulses and a little exhaust noise; the engine
    /// sound pitches it with the revs.</summary>
    public static AudioClip Engine => s_engine ??= Synth.Tone(Wave.Saw, 50f, 1.05f, 0.5f).LowPass(350f)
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

    public static AudioClip LogFall => s_logFall ??= Synth.Noise(0.7f, seed: 11, amplitude: 0.9f).LowPass(300f)
        .Mix(Synth.Sweep(Wave.Sine, 90f, 40f, 0.7f, 0.8f)).Envelope(new Adsr(0.005f, 0.25f, 0.2f, 0.3f)).Normalize(0.8f).ToClip("logfall");
}
