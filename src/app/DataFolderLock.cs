namespace TimberHaul.App;

/// <summary>
/// One game per data folder: two copies saving the same progress would each overwrite the other's win. The lock is
/// an exclusively opened file, released by the operating system however the process ends (even kill -9), so a
/// crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "timberhaul.lock";
    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) { _file = file; }

    /// <summary>Takes the folder's lock; false with a one-line reason when another copy holds it. A folder where the
    /// lock file cannot be made at all (read-only) is not refused here: the store reports that it cannot save.</summary>
    public static bool TryTake(string dataDir, out DataFolderLock? held, out string? error)
    {
        string path = Path.Combine(dataDir, FileName);
        error = null;
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            held = new DataFolderLock(fs);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            held = new DataFolderLock(null);
            return true;
        }
        catch (IOException ex)
        {
            // The file is there but cannot be had exclusively: another copy holds it.
            if (!File.Exists(path))
            {
                held = new DataFolderLock(null);
                Console.Error.WriteLine($"warning: cannot lock the data folder ({ex.Message}); do not run two copies on it.");
                return true;
            }
            held = null;
            error = $"another copy of Timber Haul is already running on the data folder {dataDir}; close it first (or give this one its own --data-dir).";
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
