/*
 * Captures input frame by frame, keeps it in memory or on disk, and plays it back.
 * RecordingInputSource lets its inner source fill a frame, then stores a packed copy with the
 * frame time; ReplayInputSource later unpacks those copies in the same order. Both work on an
 * InputRecording, whose Save and Load wrap the packed frames in a header and a trailing checksum.
 * Encode, Decode and FrameBytes share one fixed layout, so they must change together, along with
 * FormatVersion.
 */
using System.Text;

namespace TimberHaul.Engine;

/// <summary>
/// A recorded game: a header naming what was played, then every frame's raw input and frame time. With the
/// deterministic solver, feeding it back reproduces the run. The file ends with a checksum, so a damaged or
/// foreign file is refused before anything is replayed.
/// </summary>
public sealed class InputRecording
{
    private const string Magic = "TIMBERHAUL-REPLAY";
    public const int FormatVersion = 1;
    /// <summary>
    /// Size of one frame on disk: 4 bytes of time, 44 of key bits, 1 of mouse buttons, 8 of mouse
    /// position, 4 of wheel, 1 for pad presence, 3 of pad button bits, 24 for six axes, 8 of screen
    /// size and 1 for focus, 98 in all. In memory the time is kept apart, which leaves 94.
    /// </summary>
    private const int FrameBytes = 4 + 44 + 1 + 8 + 4 + 1 + 3 + 4 * (int)PadAxis.Count + 8 + 1;

    public string Scene { get; init; } = "game";
    public int Level { get; init; }
    public List<(float dt, byte[] data)> Frames { get; } = new();

    public void Add(InputFrame f, float dt)
    {
        // A new zeroed array for each frame: Encode only sets bits, and InputState reuses its
        // frame objects, so holding on to f would lose the history.
        var b = new byte[FrameBytes - 4];
        Encode(f, b);
        Frames.Add((dt, b));
    }

    public void Apply(int index, InputFrame f) => Decode(Frames[index].data, f);

    public void Save(string path)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(FormatVersion);
            w.Write(Scene);
            w.Write(Level);
            w.Write(Frames.Count);
            foreach (var (dt, data) in Frames)
            {
                w.Write(dt);
                w.Write(data);
            }
        }
        byte[] body = ms.ToArray();
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            fs.Write(body);
            fs.Write(BitConverter.GetBytes(Checksum(body)));
            // Forces the bytes to disk before the rename, so an interrupted write leaves the
            // earlier file at path in place.
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads a recording; throws <see cref="InvalidDataException"/> with a plain reason when the file
    /// is not a replay of this game, is of another version, or is damaged.</summary>
    public static InputRecording Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new InvalidDataException($"replay file '{path}' does not exist");
        if (info.Length > 512L << 20) throw new InvalidDataException("replay file is too large");
        byte[] all = File.ReadAllBytes(path);
        // The 8 is the checksum trailer: anything under 17 + 8 = 25 bytes is refused before the
        // slices below could go out of range.
        if (all.Length < Magic.Length + 8 || Encoding.ASCII.GetString(all, 0, Magic.Length) != Magic)
            throw new InvalidDataException("not a Timber Haul replay file");
        byte[] body = all.AsSpan(0, all.Length - 8).ToArray();
        if (BitConverter.ToUInt64(all, all.Length - 8) != Checksum(body))
            throw new InvalidDataException("replay file is damaged (checksum mismatch)");
        using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
        r.ReadBytes(Magic.Length);
        int version = r.ReadInt32();
        if (version != FormatVersion) throw new InvalidDataException($"replay format {version} is not supported (this build reads {FormatVersion})");
        try
        {
            var rec = new InputRecording { Scene = r.ReadString(), Level = r.ReadInt32() };
            int n = r.ReadInt32();
            // The product is taken as long so a huge count cannot overflow into a match. For n = 2
            // exactly 196 bytes must remain, so the loop neither runs short nor leaves data
            // unread.
            if (n < 0 || (long)n * FrameBytes != body.Length - r.BaseStream.Position)
                throw new InvalidDataException("replay file is damaged (frame count does not match its length)");
            for (int i = 0; i < n; i++)
            {
                float dt = r.ReadSingle();
                // Negated range test, so that NaN, which fails both comparisons, is refused too.
                if (!(dt > 0f && dt <= 1f)) throw new InvalidDataException($"replay file is damaged (frame {i} has time {dt})");
                rec.Frames.Add((dt, r.ReadBytes(FrameBytes - 4)));
            }
            return rec;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("replay file is damaged (truncated)");
        }
    }

    private static void Encode(InputFrame f, byte[] b)
    {
        int o = 0;
        // Key k goes to bit k & 7 of byte k >> 3: key 13 is bit 5 of byte 1. The 44 bytes have
        // room for 352 keys.
        for (int k = 0; k < InputFrame.KeyCount; k++)
            if (f.Keys[k]) b[o + (k >> 3)] |= (byte)(1 << (k & 7));
        o += 44;
        for (int i = 0; i < 3; i++) if (f.MouseButtons[i]) b[o] |= (byte)(1 << i);
        o += 1;
        o = Put(b, o, f.MousePosition.X);
        o = Put(b, o, f.MousePosition.Y);
        o = Put(b, o, f.MouseWheel);
        b[o++] = f.PadConnected ? (byte)1 : (byte)0;
        for (int i = 0; i < f.PadButtons.Length; i++)
            if (f.PadButtons[i]) b[o + (i >> 3)] |= (byte)(1 << (i & 7));
        o += 3;
        for (int i = 0; i < f.PadAxes.Length; i++) o = Put(b, o, f.PadAxes[i]);
        o = Put(b, o, f.ScreenSize.X);
        o = Put(b, o, f.ScreenSize.Y);
        b[o] = f.Focused ? (byte)1 : (byte)0;
    }

    private static void Decode(byte[] b, InputFrame f)
    {
        int o = 0;
        for (int k = 0; k < InputFrame.KeyCount; k++) f.Keys[k] = (b[o + (k >> 3)] & (1 << (k & 7))) != 0;
        o += 44;
        for (int i = 0; i < 3; i++) f.MouseButtons[i] = (b[o] & (1 << i)) != 0;
        o += 1;
        // Arguments are evaluated left to right, so X is read before Y, as Encode wrote them.
        f.MousePosition = new Vector2(Get(b, ref o), Get(b, ref o));
        f.MouseWheel = Get(b, ref o);
        f.PadConnected = b[o++] != 0;
        for (int i = 0; i < f.PadButtons.Length; i++) f.PadButtons[i] = (b[o + (i >> 3)] & (1 << (i & 7))) != 0;
        o += 3;
        for (int i = 0; i < f.PadAxes.Length; i++) f.PadAxes[i] = Get(b, ref o);
        f.ScreenSize = new Vector2(Get(b, ref o), Get(b, ref o));
        f.Focused = b[o] != 0;
    }

    private static int Put(byte[] b, int o, float v)
    {
        BitConverter.TryWriteBytes(b.AsSpan(o, 4), v);
        return o + 4;
    }

    private static float Get(byte[] b, ref int o)
    {
        float v = BitConverter.ToSingle(b, o);
        o += 4;
        return v;
    }

    /// <summary>FNV-1a, 64 bit: enough to tell a damaged file from a good one.</summary>
    private static ulong Checksum(byte[] data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte x in data) { h ^= x; h *= 1099511628211UL; }
        return h;
    }
}

/// <summary>Passes input through from another source and records every frame of it.</summary>
public sealed class RecordingInputSource : IInputSource
{
    private readonly IInputSource? _inner;
    public RecordingInputSource(IInputSource? inner, InputRecording recording) { _inner = inner; Recording = recording; }
    public InputRecording Recording { get; }

    public void Poll(InputFrame frame, float deltaTime)
    {
        // The inner source runs first so the recording holds what it supplied; without one the
        // frame is recorded as handed in.
        _inner?.Poll(frame, deltaTime);
        Recording.Add(frame, deltaTime);
    }
}

/// <summary>Feeds a recording back, frame by frame; the host runs each frame with the recorded time.</summary>
public sealed class ReplayInputSource : IInputSource
{
    private readonly InputRecording _recording;
    public ReplayInputSource(InputRecording recording) { _recording = recording; }
    public int Position { get; private set; }
    public bool Finished => Position >= _recording.Frames.Count;
    /// <summary>
    /// Read this before Poll, which advances Position; afterwards it gives the time of the
    /// following frame.
    /// </summary>
    public float NextDeltaTime => Finished ? 0f : _recording.Frames[Position].dt;

    public void Poll(InputFrame frame, float deltaTime)
    {
        // Past the end the frame stays as handed in; InputState.BeginFrame has copied the previous
        // one into it with the wheel at zero, so the last keys stay held.
        if (Finished) return;
        _recording.Apply(Position++, frame);
    }
}
