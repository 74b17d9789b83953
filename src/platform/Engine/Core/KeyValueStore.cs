using System.Text;
using System.Text.Json;

namespace TimberHaul.Engine;

/// <summary>
/// Integers under text keys, kept as a JSON object in one file. Writes go to a temporary file that is flushed
/// to disk and renamed over the old one, which is kept as a backup; a damaged file is set aside, never fatal.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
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

    /// <summary>Writes the values to disk now. Throws on I/O failure so callers can report it.</summary>
    public void Flush()
    {
        if (!_persist) { Dirty = false; return; }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
        byte[] bytes = Serialize(_values);
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(FilePath) && TryRead(FilePath, out _))
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        else
            File.Move(TempPath, FilePath, overwrite: true);
        Dirty = false;
    }

    public void Reload()
    {
        _values.Clear();
        if (_persist) Load();
    }

    private void Load()
    {
        if (File.Exists(FilePath))
        {
            if (TryRead(FilePath, out var values))
            {
                Fill(values);
                return;
            }
            string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (IOException) { }
            _log.Warning($"Saved progress in {FilePath} was damaged; it was moved to {aside}.");
        }
        // The main file is missing (first run, or a crash between the two renames) or was damaged: the backup
        // holds the last good write.
        if (File.Exists(BackupPath))
        {
            if (TryRead(BackupPath, out var backup))
            {
                Fill(backup);
                _log.Info($"Progress restored from backup {BackupPath}.");
                return;
            }
            _log.Warning($"Backup {BackupPath} is damaged too; starting with empty progress (the backup is left in place).");
        }
    }

    private void Fill(Dictionary<string, int> values)
    {
        foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    private static bool TryRead(string path, out Dictionary<string, int> values)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (bytes.Length > 1 << 20) return false;
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) return false;
                values[p.Name] = v;
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            return false;
        }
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
