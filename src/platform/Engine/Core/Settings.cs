using System.Text.Json;
using System.Text.Json.Nodes;

namespace TimberHaul.Engine;

/// <summary>
/// Settings from <c>settings.json</c> in the data folder, over defaults given in code. Keys are dotted names
/// ("ads.sdkKey", "controls.driving.gas"); values are JSON. Nothing here is ever logged.
/// </summary>
public sealed class Settings
{
    public const string DefaultAppIdentifier = "com.quorvane.timberhaul";
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonNode?> _defaults = new(StringComparer.Ordinal);
    private readonly Log _log;

    public Settings(string? dataDirectory, Log log)
    {
        _log = log;
        FilePath = dataDirectory == null ? null : Path.Combine(dataDirectory, "settings.json");
        if (FilePath != null) Load(FilePath);
    }

    public string? FilePath { get; }

    /// <summary>Grows with every change, so a backend can re-apply display settings only when they changed.</summary>
    public int Version { get; private set; }

    public void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject obj)
            {
                _log.Warning($"Settings file {path} is not a JSON object; using defaults.");
                return;
            }
            Flatten("", obj);
            Version++;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings file {path} could not be read ({ex.GetType().Name}); using defaults.");
        }
    }

    private void Flatten(string prefix, JsonObject obj)
    {
        foreach (var kv in obj)
        {
            string key = prefix.Length == 0 ? kv.Key : prefix + "." + kv.Key;
            if (kv.Value is JsonObject inner) Flatten(key, inner);
            else _values[key] = kv.Value?.DeepClone();
        }
    }

    public void SetDefault(string key, JsonNode? value) { _defaults[key] = value; Version++; }
    public void Set(string key, JsonNode? value) { _values[key] = value; Version++; }
    /// <summary>Drops the user's value so the default applies again.</summary>
    public void Remove(string key) { if (_values.Remove(key)) Version++; }
    public bool Has(string key) => _values.ContainsKey(key) || _defaults.ContainsKey(key);

    private JsonNode? Raw(string key) => _values.TryGetValue(key, out var v) ? v : _defaults.GetValueOrDefault(key);

    public string GetString(string key, string fallback)
    {
        try { return Raw(key)?.GetValue<string>() ?? fallback; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { return fallback; }
    }

    public bool GetBool(string key, bool fallback)
    {
        try { return Raw(key)?.GetValue<bool>() ?? fallback; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { return fallback; }
    }

    public float GetFloat(string key, float fallback)
    {
        try { return Raw(key) is JsonValue v && v.TryGetValue(out double d) ? (float)d : fallback; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { return fallback; }
    }

    public int GetInt(string key, int fallback)
    {
        try { return Raw(key) is JsonValue v && v.TryGetValue(out int i) ? i : fallback; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException) { return fallback; }
    }

    public IEnumerable<string> KeysWithPrefix(string prefix)
    {
        var seen = new HashSet<string>();
        foreach (string k in _values.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal) && seen.Add(k)) yield return k;
        foreach (string k in _defaults.Keys) if (k.StartsWith(prefix, StringComparison.Ordinal) && seen.Add(k)) yield return k;
    }

    /// <summary>Writes the user's values back (atomically), e.g. after the settings screen changed them.</summary>
    public void Save()
    {
        if (FilePath == null) return;
        var root = new JsonObject();
        foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            string[] parts = kv.Key.Split('.');
            JsonObject node = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (node[parts[i]] is not JsonObject child) { child = new JsonObject(); node[parts[i]] = child; }
                node = child;
            }
            node[parts[^1]] = kv.Value?.DeepClone();
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        string tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            fs.Write(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            fs.Flush(true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }
}
