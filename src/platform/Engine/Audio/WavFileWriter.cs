using System.Buffers.Binary;

namespace TimberHaul.Engine;

/// <summary>Keeps the mixed output in a 16-bit mono PCM WAV file. A write that fails (disk full, drive gone)
/// stops the recording, keeps what was written readable and is reported once through <see cref="Error"/>;
/// the game plays on.</summary>
public sealed class WavFileWriter : IAudioOutput, IDisposable
{
    private const int HeaderBytes = 44;
    // The RIFF sizes are 32-bit; stop short of them rather than write a file no player can read.
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes - 8;

    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[8192];
    private readonly int _sampleRate;
    private long _dataBytes;
    private long _headerBytes;
    private bool _closed;

    private WavFileWriter(string path, FileStream file, int sampleRate)
    {
        Path = path;
        _file = file;
        _sampleRate = sampleRate;
    }

    public string Path { get; }
    public string? Error { get; private set; }
    public long SamplesWritten => _dataBytes / 2;
    public double Seconds => SamplesWritten / (double)_sampleRate;
    /// <summary>Loudest sample written, 0..1 of full scale.</summary>
    public float Peak { get; private set; }

    /// <summary>Creates (or replaces) the file and writes its header. Throws IOException or
    /// UnauthorizedAccessException when the file cannot be made.</summary>
    public static WavFileWriter Create(string path, int sampleRate = AudioSystem.SampleRate)
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        var w = new WavFileWriter(path, file, sampleRate);
        try
        {
            w.WriteHeader();
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return w;
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_closed || Error != null) return;
        try
        {
            while (samples.Length > 0)
            {
                int n = Math.Min(samples.Length, _buffer.Length / 2);
                if (_dataBytes + 2L * n > MaxDataBytes)
                {
                    Error = $"'{Path}' reached the largest size a WAV file can have; the recording stops there.";
                    return;
                }
                for (int i = 0; i < n; i++)
                {
                    float s = samples[i];
                    if (float.IsNaN(s)) s = 0f;
                    float a = MathF.Abs(s);
                    if (a > Peak) Peak = a;
                    BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(2 * i), (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
                }
                _file.Write(_buffer, 0, 2 * n);
                _dataBytes += 2L * n;
                samples = samples[n..];
            }
            // Once a second the header is brought up to date, so a run that is killed still leaves a file that plays.
            if (_dataBytes - _headerBytes >= 2L * _sampleRate)
            {
                WriteHeader();
                _file.Flush();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Error = $"cannot write the sound to '{Path}': {ex.Message}";
        }
    }

    /// <summary>Puts the final sizes into the header and closes the file; true if the whole run was kept.</summary>
    public bool Close()
    {
        if (_closed) return Error == null;
        _closed = true;
        try
        {
            _file.Flush();
            WriteHeader();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Error ??= $"cannot finish '{Path}': {ex.Message}";
        }
        finally
        {
            _file.Dispose();
        }
        return Error == null;
    }

    public void Dispose() => Close();

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(36 + _dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);              // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);              // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)_sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)_dataBytes);
        _headerBytes = _dataBytes;
        long at = _file.Position;
        _file.Position = 0;
        _file.Write(h);
        _file.Position = Math.Max(at, HeaderBytes);
    }

    /// <summary>Reads a file this writer made (16-bit mono PCM) back as samples in -1..1.</summary>
    public static float[] Read(string path, out int sampleRate)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < HeaderBytes || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8)
            || BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)) != 1 || BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)) != 1
            || BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)) != 16)
            throw new InvalidDataException($"'{path}' is not a 16-bit mono PCM WAV file.");
        sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(24));
        long bytes = Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)), b.Length - HeaderBytes);
        var o = new float[bytes / 2];
        for (int i = 0; i < o.Length; i++) o[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(HeaderBytes + 2 * i)) / 32767f;
        return o;
    }
}
