/*
 * Runs TerrainColourCache.Load against temporary folders and tells from the bytes returned whether
 * they were painted or read back. Each painter fills its array with its own tone, so a result
 * names the call that made it. The cases cover a plain second start, files that must be rejected
 * and replaced, and a folder that cannot exist.
 */
namespace TimberHaul.Game.Tests.World;

/// <summary>The valley's colours are painted once and read back on later starts, never from a file another
/// build wrote or a file cut short.</summary>
public class TerrainColourCacheTests
{
    /// <summary>
    /// Colours take four bytes a point, so a size of 8 means 8 * 8 * 4 = 256 bytes.
    /// </summary>
    private const int Size = 8;

    private static byte[] Paint(byte tone) => Enumerable.Repeat(tone, Size * Size * 4).ToArray();

    [Fact]
    public void A_second_start_reads_the_kept_colours_without_painting()
    {
        DirectoryInfo dir = Directory.CreateTempSubdirectory("th-terrain-cache-");
        int painted = 0;
        byte[] first = TerrainColourCache.Load(dir.FullName, Size, () => { painted++; return Paint(7); });
        // This painter would give tone 9, so equal arrays prove a read from disk as surely as the
        // counter does.
        byte[] second = TerrainColourCache.Load(dir.FullName, Size, () => { painted++; return Paint(9); });
        Assert.Equal(1, painted);
        Assert.Equal(first, second);
        Assert.False(File.Exists(Path.Combine(dir.FullName, TerrainColourCache.FileName + ".tmp")));
        dir.Delete(true);
    }

    public static TheoryData<string> Spoilt => new() { "other build", "cut short", "other size", "garbage" };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_file_that_does_not_fit_this_build_is_painted_over(string how)
    {
        DirectoryInfo dir = Directory.CreateTempSubdirectory("th-terrain-cache-");
        string path = Path.Combine(dir.FullName, TerrainColourCache.FileName);
        Guid mine = TerrainColourCache.BuildId;
        switch (how)
        {
            case "other build":
                // BuildId is static: the finally block puts it back so that the load under test
                // runs as this build again.
                TerrainColourCache.BuildId = Guid.NewGuid();
                try { TerrainColourCache.Load(dir.FullName, Size, () => Paint(1)); }
                finally { TerrainColourCache.BuildId = mine; }
                break;
            case "cut short":
                TerrainColourCache.Load(dir.FullName, Size, () => Paint(1));
                byte[] all = File.ReadAllBytes(path);
                File.WriteAllBytes(path, all[..^5]);
                break;
            case "other size":
                // Twice the size needs four times the bytes: 16 * 16 * 4 = 1024, which is Size *
                // Size * 16.
                TerrainColourCache.Load(dir.FullName, Size * 2, () => Enumerable.Repeat((byte)1, Size * Size * 16).ToArray());
                break;
            default:
                // The cast wraps, so the bytes count from 0 to 255 and start again at 0.
                File.WriteAllBytes(path, Enumerable.Range(0, 28 + Size * Size * 4).Select(i => (byte)i).ToArray());
                break;
        }
        byte[] got = TerrainColourCache.Load(dir.FullName, Size, () => Paint(2));
        Assert.Equal(Paint(2), got);
        // And the good colours are what the next start finds.
        Assert.Equal(Paint(2), TerrainColourCache.Load(dir.FullName, Size, () => Paint(3)));
        dir.Delete(true);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_still_gets_its_colours()
    {
        string file = Path.GetTempFileName();
        // A plain file where the folder should be: nothing can be kept, the game still starts.
        byte[] got = TerrainColourCache.Load(Path.Combine(file, "sub"), Size, () => Paint(4));
        Assert.Equal(Paint(4), got);
        File.Delete(file);
    }
}
