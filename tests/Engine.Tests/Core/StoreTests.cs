/*
 * Tests the two files the engine keeps on disk, the key-value store and the settings. Both classes
 * work in a temporary folder of their own, write good or broken files by hand, and open a new
 * KeyValueStore or Settings on them to see what a fresh start would read. Damaged files must be
 * kept under another name and reported in the log.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name gives each test its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-store-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new(null, false);

    public void Dispose()
    {
        // A folder that is missing or still in use must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, "progress.json");

    [Fact]
    public void Values_survive_into_a_second_store_on_the_same_folder()
    {
        Directory.CreateDirectory(_dir);
        var a = new KeyValueStore(FilePath, _log);
        Assert.False(a.Has("GoldCurrent"));
        // A key that is not there reads as 0, so only Has can tell it from a stored 0.
        Assert.Equal(0, a.Get("GoldCurrent"));
        a.Set("GoldCurrent", 1500);
        a.Set("HigestLevel", 3);
        a.Flush();
        var b = new KeyValueStore(FilePath, _log);
        Assert.Equal(1500, b.Get("GoldCurrent"));
        Assert.Equal(3, b.Get("HigestLevel"));
        b.DeleteAll();
        b.Flush();
        // The third store reads the folder afresh, so the deletion has to be on disk and must not
        // be undone by an older copy.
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
        // The main file still holds 20, and the torn temporary file must be neither read nor
        // preferred for being newer.
        Assert.Equal(20, new KeyValueStore(FilePath, _log).Get("GoldCurrent"));
        // Or the crash hit between the two renames of the replace: only the backup and the new temp exist.
        File.Move(FilePath, a.BackupPath, overwrite: true);
        // The main file is gone now. The value comes from the backup, which the move has just
        // filled with the 20.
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
        // A log of its own, so the warning found below comes from opening the damaged file.
        var log = new Log(null, false);
        var b = new KeyValueStore(FilePath, log);
        // 1 and not 2: the backup is one flush behind, so the latest change is lost with the
        // damaged file.
        Assert.Equal(1, b.Get("GoldCurrent"));
        Assert.Contains(log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("damaged"));
        Assert.Single(Directory.GetFiles(_dir, "progress.json.damaged-*"));
        // Reading from the backup must not use it up, since it is the only sound copy at this
        // point.
        Assert.True(File.Exists(a.BackupPath));

        // A wrong shape (strings, nested values) is as damaged as broken JSON, and with no sound backup we start empty.
        File.Delete(a.BackupPath);
        File.WriteAllText(FilePath, "{\"GoldCurrent\": \"lots\"}");
        // Has is false rather than Get being 0, which shows that the text value was not taken in
        // as a number.
        Assert.False(new KeyValueStore(FilePath, log).Has("GoldCurrent"));
    }
}

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tests write settings.json before any Settings object exists, so the folder must be there
    /// first.
    /// </summary>
    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("{\"controls\": {\"driving\": {\"Gas\": \"W\"}")]  // cut short
    [InlineData("[1, 2]")]                                       // not an object
    public void A_file_that_cannot_be_used_is_kept_as_a_copy_before_the_next_save_writes_over_it(string text)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, text);
        var log = new Log(null, false);
        var s = new Settings(_dir, log);
        Assert.True(s.FileDamaged);
        s.Set("audio.volume", System.Text.Json.Nodes.JsonValue.Create(0.5));
        s.Save();
        // The copy must hold the text unchanged, so that a user can still rescue hand-made
        // settings from it.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"))));
        // A new Settings must read 0.5 from the rewritten file. The fallback of 1 would mean the
        // save had not worked.
        Assert.Equal(0.5f, new Settings(_dir, log).GetFloat("audio.volume", 1f));
        // A second save has nothing left to keep.
        s.Save();
        Assert.Single(Directory.GetFiles(_dir, "settings.json.damaged-*"));
    }

    [Fact]
    public void A_key_given_twice_takes_the_last_and_a_key_in_the_wrong_case_is_named_once()
    {
        // "app" and "App" are two different keys. The first gives "version" twice, the second
        // holds the key that differs from the wanted one only in case.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), "{\"app\": {\"version\": \"1\", \"version\": \"2\"}, \"App\": {\"Identifier\": \"x\"}}");
        var log = new Log(null, false);
        var s = new Settings(_dir, log);
        Assert.Equal("2", s.GetString("app.version", ""));
        Assert.Equal("fallback", s.GetString("app.identifier", "fallback"));
        // Asked a second time, so that the single log line below proves the hint is not repeated.
        s.GetString("app.identifier", "fallback");
        Assert.Single(log.Lines, l => l.Contains("'app.version' is given more than once"));
        Assert.Single(log.Lines, l => l.Contains("Setting 'App.Identifier' is ignored: keys are case-sensitive, did you mean 'app.identifier'?"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_falls_back_and_is_named_once_without_its_value()
    {
        File.WriteAllText(Path.Combine(_dir, "settings.json"),
            "{\"audio\": {\"volume\": \"loud-secret\"}, \"ads\": {\"enabled\": 1, \"key\": 42}, \"hud\": {\"size\": 1.5, \"gone\": null}}");
        var log = new Log(null, false);
        var s = new Settings(_dir, log);
        // Three rounds of the same reads, so that one line for a key shows that repeats are not
        // logged again.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0.8f, s.GetFloat("audio.volume", 0.8f));
            Assert.True(s.GetBool("ads.enabled", true));
            Assert.Equal("k", s.GetString("ads.key", "k"));
            // 1.5 is not cut down to 1: a number with a fraction counts as the wrong type for
            // GetInt, and the fallback is returned.
            Assert.Equal(3, s.GetInt("hud.size", 3));
            Assert.Equal(7, s.GetInt("hud.gone", 7));   // null is as good as absent
            Assert.Equal(7, s.GetInt("hud.absent", 7));
        }
        Assert.Equal(1.5f, s.GetFloat("hud.size", 3f)); // a number read as a number is fine
        Assert.Single(log.Lines, l => l.Contains("'audio.volume'") && l.Contains("is text, not a number"));
        Assert.Single(log.Lines, l => l.Contains("'ads.enabled'") && l.Contains("is a number, not true or false"));
        Assert.Single(log.Lines, l => l.Contains("'ads.key'") && l.Contains("not text"));
        Assert.Single(log.Lines, l => l.Contains("'hud.size'") && l.Contains("not a whole number"));
        // One line for each of the four values of the wrong type. The null, the absent key and the
        // 1.5 read as a float add none.
        Assert.Equal(4, log.Lines.Count);
        // The lines name the file, whose random folder name may hold any digits: look past it.
        Assert.DoesNotContain(log.Lines, l => l.Replace(s.FilePath!, "").Contains("loud-secret") || l.Replace(s.FilePath!, "").Contains("42"));
    }
}
