using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-store-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(null, false);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, "progress.json");

    [Fact]
    public void Values_survive_into_a_second_store_on_the_same_folder()
    {
        Directory.CreateDirectory(_dir);
        var a = new KeyValueStore(FilePath, _log);
        Assert.False(a.Has("GoldCurrent"));
        Assert.Equal(0, a.Get("GoldCurrent"));
        a.Set("GoldCurrent", 1500);
        a.Set("HigestLevel", 3);
        a.Flush();
        var b = new KeyValueStore(FilePath, _log);
        Assert.Equal(1500, b.Get("GoldCurrent"));
        Assert.Equal(3, b.Get("HigestLevel"));
        b.DeleteAll();
        b.Flush();
        Assert.False(new KeyValueStore(FilePath, _log).Has("GoldCurrent"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_loses_nothing_flushed()
    {
        Directory.CreateDirectory(_dir);
        var a = new KeyValueStore(FilePath, _log);
        a.Set("GoldCurrent", 10);
        a.Flush();
        a.Set("GoldCurrent", 20);
        a.Flush();
        // The next write died half way: a torn temporary file, and the rename onto the main file never happened.
        File.WriteAllText(a.TempPath, "{\"GoldCurrent\": 3");
        Assert.Equal(20, new KeyValueStore(FilePath, _log).Get("GoldCurrent"));
        // Or the crash hit between the two renames of the replace: only the backup and the new temp exist.
        File.Move(FilePath, a.BackupPath, overwrite: true);
        Assert.Equal(20, new KeyValueStore(FilePath, _log).Get("GoldCurrent"));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_logged_and_the_backup_used()
    {
        Directory.CreateDirectory(_dir);
        var a = new KeyValueStore(FilePath, _log);
        a.Set("GoldCurrent", 1);
        a.Flush();
        a.Set("GoldCurrent", 2);
        a.Flush(); // backup now holds 1
        File.WriteAllText(FilePath, "not json at all");
        var log = new Log(null, false);
        var b = new KeyValueStore(FilePath, log);
        Assert.Equal(1, b.Get("GoldCurrent"));
        Assert.Contains(log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("damaged"));
        Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"));
        Assert.True(File.Exists(a.BackupPath));

        // A wrong shape (strings, nested values) is as damaged as broken JSON, and with no sound backup we start empty.
        File.Delete(a.BackupPath);
        File.WriteAllText(FilePath, "{\"GoldCurrent\": \"lots\"}");
        Assert.False(new KeyValueStore(FilePath, log).Has("GoldCurrent"));
    }
}
