using TimberHaul.Engine;

namespace TimberHaul.App;

/// <summary>--audio-out FILE.wav: keeps what the mixer plays, in any mode, headless included.</summary>
public static class AudioOut
{
    public const string Flag = "--audio-out";

    /// <summary>Opens the file before the run, so a path that cannot be written is an error up front.</summary>
    public static bool Begin(EngineCore engine, CommandLine cl, out WavFileWriter? writer)
    {
        writer = null;
        string? path = cl.Option(Flag);
        if (path == null) return true;
        if (path.Length == 0)
        {
            Console.Error.WriteLine($"error: {Flag} needs a file name");
            return false;
        }
        try
        {
            writer = WavFileWriter.Create(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot write the sound to '{path}': {ex.Message}");
            return false;
        }
        engine.Audio.Recorder = writer;
        return true;
    }

    /// <summary>Finishes the file and says what it holds; a recording that failed makes a successful run fail.</summary>
    public static int End(EngineCore engine, WavFileWriter? writer, int code)
    {
        if (writer == null) return code;
        engine.Audio.Recorder = null;
        if (!writer.Close())
        {
            Console.Error.WriteLine($"error: {writer.Error}");
            return code != 0 ? code : 2;
        }
        string peak = writer.Peak > 0f ? $"{20f * MathF.Log10(writer.Peak):0.0} dBFS" : "silent";
        AudioSystem a = engine.Audio;
        string limiter = a.LimitedSamples > 0
            ? $", the limiter held {a.LimitedSamples * 1000.0 / AudioSystem.SampleRate:0} ms of a mix up to {20f * MathF.Log10(a.PeakBeforeLimiter):0.0} dBFS"
            : "";
        Console.WriteLine($"sound: {writer.Seconds:0.0} s written to {writer.Path} (peak {peak}{limiter})");
        return code;
    }
}
