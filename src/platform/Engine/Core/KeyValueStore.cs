using System.Text;
using System.Text.Json;

namespace TimberHaul.Engine;

/// <summary>
/// Integers under text keys, kept as a JSON object in one file. Writes go to a temporary file that is flushed
/// to disk and renamed over the old one, which is kept as a backup. Reading is tolerant: a value that is not a
/// whole number is dropped alone (named in the log, listed in <see cref="InvalidKeys"/>); only a file that does not
/// parse is set aside. A file that cannot be read at all (no permission) is left untouched and nothing is
/// written over it: <see cref="ReadOnlyReason"/> says why.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Larger than any real save by far; a bigger file is not ours and is not read into memory.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _invalid = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly bool _persist;

    public KeyValueStore(string path, Log log, bool persist = true)
    {
        FilePath = path;
        _log = log;
        _persist = persist;
        if (persist) Load();
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";
    public IReadOnlyDictionary<string, int> Values => _values;
    public bool Dirty { get; private set; }

    /// <summary>Keys the file held with a value that is not a 32-bit whole number; they read as absent.</summary>
    public IReadOnlySet<string> InvalidKeys => _invalid;

    /// <summary>Set when the file exists but could not be read: the store then never writes, so the file stays as it is.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>Why the last write failed, or null once a write succeeded; for telling the player.</summary>
    public string? LastFlushError { get; private set; }

    public bool Has(string key) => _values.ContainsKey(key);
    public int Get(string key, int fallback = 0) => _values.TryGetValue(key, out int v) ? v : fallback;

    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        Dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        Dirty = true;
    }

    /// <summary>Writes the values to disk now. Throws on I/O failure so callers can report it; a half-written
    /// temporary file is removed so it never lingers beside the save.</summary>
    public void Flush()
    {
        if (!_persist) { Dirty = false; return; }
        if (ReadOnlyReason != null)
        {
            LastFlushError = ReadOnlyReason;
            throw new UnauthorizedAccessException(ReadOnlyReason);
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            byte[] bytes = Serialize(_values);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath) && Read(FilePath, null, out _) == ReadResult.Ok)
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastFlushError = Explain(ex);
            try { File.Delete(TempPath); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        LastFlushError = null;
        Dirty = false;
    }

    public void Reload()
    {
        _values.Clear();
        _invalid.Clear();
        ReadOnlyReason = null;
        if (_persist) Load();
    }

    private enum ReadResult { Ok, Missing, Unreadable, Damaged }

    private void Load()
    {
        switch (Read(FilePath, _log, out var values, out string why))
        {
            case ReadResult.Ok:
                Fill(values);
                return;
            case ReadResult.Unreadable:
                // Unreadable is not damaged: the player's progress may be fine, so neither move nor overwrite it.
                ReadOnlyReason = $"saved progress in {FilePath} cannot be read ({why}); playing without saving, the file is kept as it is";
                _log.Error($"Saved progress in {FilePath} cannot be read ({why}); playing without saving, the file is kept as it is.");
                return;
            case ReadResult.Damaged:
                SetAside(why);
                break;
        }
        // The main file is missing (first run, or a crash between the two renames) or was damaged: the backup
        // holds the last good write.
        if (File.Exists(BackupPath))
        {
            ReadResult r = Read(BackupPath, _log, out var backup, out string backupWhy);
            if (r == ReadResult.Ok)
            {
                Fill(backup);
                _log.Info($"Progress restored from backup {BackupPath}.");
                return;
            }
            _log.Warning($"Backup {BackupPath} cannot be used either ({backupWhy}); starting with empty progress (the backup is left in place).");
        }
    }

    private void SetAside(string why)
    {
        string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log.Warning($"Saved progress in {FilePath} was damaged ({why}); it was moved to {aside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Saved progress in {FilePath} was damaged ({why}) and could not be moved aside ({ex.Message}); it is left in place.");
        }
    }

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    private ReadResult Read(string path, Log? log, out Dictionary<string, int> values) => Read(path, log, out values, out _);

    private ReadResult Read(string path, Log? log, out Dictionary<string, int> values, out string why)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        why = "";
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) { why = "it is a folder, not a file"; return ReadResult.Missing; }
            var info = new FileInfo(path);
            if (!info.Exists) return ReadResult.Missing;
            if (info.Length > MaxFileBytes) { why = $"{info.Length} bytes, far more than a save holds"; return ReadResult.Damaged; }
            bytes = File.ReadAllBytes(path);
        }
        catch (UnauthorizedAccessException) { why = "permission denied"; return ReadResult.Unreadable; }
        catch (IOException ex) { why = ex.Message; return ReadResult.Unreadable; }

        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not a JSON object"; return ReadResult.Damaged; }
            if (log != null) _invalid.Clear();
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                {
                    values[p.Name] = v;
                    continue;
                }
                // One bad value costs that value alone; the caller falls back to its default for it.
                values.Remove(p.Name);
                if (log == null) continue;
                _invalid.Add(p.Name);
                log.Warning($"Saved progress: '{p.Name}' holds {Describe(p.Value)}, not a whole number; its default is used.");
            }
            return ReadResult.Ok;
        }
        catch (JsonException ex)
        {
            why = "not valid JSON: " + ex.Message.Split('.')[0];
            return ReadResult.Damaged;
        }
    }

    /// <summary>A short reason a player can act on, rather than the runtime's message with its paths.</summary>
    private string Explain(Exception ex)
    {
        if (Directory.Exists(FilePath)) return $"there is a folder named {Path.GetFileName(FilePath)} in the way.";
        if (ex is UnauthorizedAccessException) return $"no permission to write in {Path.GetDirectoryName(Path.GetFullPath(FilePath))}.";
        // ENOSPC on Unix, ERROR_DISK_FULL / ERROR_HANDLE_DISK_FULL on Windows.
        if ((ex.HResult & 0xFFFF) is 28 or 0x70 or 0x27) return "the disk is full.";
        return ex.Message.TrimEnd('.') + ".";
    }

    private static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 24 ? raw : raw[..24] + "...";
    }

    private static byte[] Serialize(Dictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize(_values));
}
