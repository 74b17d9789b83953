namespace TimberHaul.App;

/// <summary>A temporary copy of a data folder's progress and settings, for runs that must not change the player's
/// files; removed when disposed.</summary>
public sealed class ThrowawayFolder : IDisposable
{
    private static readonly string[] Copied = ["progress.json", "progress.json.bak", "settings.json"];

    private ThrowawayFolder(string path) { Path = path; }

    public string Path { get; }

    public static ThrowawayFolder CopyOf(string dataDir)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "timberhaul-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (string name in Copied)
        {
            string from = System.IO.Path.Combine(dataDir, name);
            try
            {
                if (File.Exists(from)) File.Copy(from, System.IO.Path.Combine(dir, name));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Without the copy the replay starts from defaults, which is still watching, not playing.
                Console.Error.WriteLine($"warning: cannot copy {from} for the replay: {ex.Message}");
            }
        }
        return new ThrowawayFolder(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
