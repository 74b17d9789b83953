using System.Buffers.Binary;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The valley's baked colours kept in the data folder, so a start reads them instead of painting a
/// million texels again. The file names the game build that painted it: any other build (new paint, new layout)
/// paints afresh and replaces it. A missing, short or foreign file is never an error, only a repaint.</summary>
public static class TerrainColourCache
{
    public const string FileName = "terrain-colours.bin";
    private const uint Magic = 0x43485454; // "TTHC"
    private const int Format = 1;
    private const int HeaderBytes = 4 + 4 + 16 + 4;

    /// <summary>What must match for a kept file to be used: the game assembly (the paint and the layout are its
    /// code, and a deterministic build changes its id whenever they change).</summary>
    public static Guid BuildId
    {
        get => t_buildId ?? s_buildId;
        // Only a test sets another id, and only its own thread sees it: the valley another test bakes meanwhile
        // keeps this build's id.
        set => t_buildId = value == s_buildId ? null : value;
    }

    private static readonly Guid s_buildId = typeof(TerrainPaint).Assembly.ManifestModule.ModuleVersionId;
    [ThreadStatic] private static Guid? t_buildId;

    /// <summary>The colours for a <paramref name="size"/>² texture: kept ones when they fit, otherwise painted
    /// by <paramref name="paint"/> and kept for the next start.</summary>
    public static byte[] Load(string? folder, int size, Func<byte[]> paint, Log? log = null)
    {
        string? path = folder == null ? null : Path.Combine(folder, FileName);
        if (path != null && TryRead(path, size) is { } kept) return kept;
        byte[] px = paint();
        if (path != null) TryWrite(path, size, px, log);
        return px;
    }

    private static byte[]? TryRead(string path, int size)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            int pixels = size * size * 4;
            if (f.Length != HeaderBytes + pixels) return null;
            Span<byte> head = stackalloc byte[HeaderBytes];
            f.ReadExactly(head);
            if (BinaryPrimitives.ReadUInt32LittleEndian(head) != Magic
                || BinaryPrimitives.ReadInt32LittleEndian(head[4..]) != Format
                || new Guid(head.Slice(8, 16)) != BuildId
                || BinaryPrimitives.ReadInt32LittleEndian(head[24..]) != size) return null;
            var px = new byte[pixels];
            f.ReadExactly(px);
            return px;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryWrite(string path, int size, byte[] px, Log? log)
    {
        // Written aside and moved into place, so a start that is killed half-way leaves no torn file behind.
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> head = stackalloc byte[HeaderBytes];
                BinaryPrimitives.WriteUInt32LittleEndian(head, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(head[4..], Format);
                BuildId.TryWriteBytes(head.Slice(8, 16));
                BinaryPrimitives.WriteInt32LittleEndian(head[24..], size);
                f.Write(head);
                f.Write(px);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The terrain's colours could not be kept in '{path}' (they are painted again next start): {ex.Message}");
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The folder the running game keeps its files in, or none when it keeps nothing on disk.</summary>
    internal static string? Folder()
    {
        if (EngineCore.CurrentOrNull is not { } e) return null;
        return e.Options.DataDirectory ?? (e.Options.PersistStoreWithoutDataDir ? EngineCore.UserDataDirectory : null);
    }
}
