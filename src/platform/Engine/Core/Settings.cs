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

    /// <summary>Far larger than any hand-written settings; a bigger file is refused rather than read whole.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>True when the file on disk could not be used; <see cref="Save"/> keeps a copy of it before writing.</summary>
    public bool FileDamaged { get; private set; }

    public void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                FileDamaged = true;
                _log.Warning($"Settings file {path} is too large ({length / 1024} KB; at most {MaxFileBytes / 1024} KB is read); using defaults, the file is kept.");
                return;
            }
            byte[] bytes = File.ReadAllBytes(path);
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                FileDamaged = true;
                _log.Warning($"Settings file {path} is not a JSON object; using defaults, the file is kept.");
                return;
            }
            Flatten("", doc.RootElement, path);
            Version++;
        }
        catch (JsonException ex)
        {
            FileDamaged = true;
            _log.Warning($"Settings file {path} is not valid JSON ({ex.Message.Split('.')[0]}); using defaults, the file is kept.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FileDamaged = true;
            _log.Warning($"Settings file {path} could not be read ({ex.Message}); using defaults.");
        }
    }

    // JsonDocument keeps duplicate names (JsonObject throws on them): a hand-edited file with a key twice takes
    // the last one, as most JSON readers do, and says so.
    private void Flatten(string prefix, JsonElement obj, string path)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            string key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            if (p.Value.ValueKind == JsonValueKind.Object)
            {
                Flatten(key, p.Value, path);
                continue;
            }
            if (_values.ContainsKey(key)) _log.Warning($"Settings file {path}: '{key}' is given more than once; the last one is used.");
            _values[key] = JsonNode.Parse(p.Value.GetRawText());
        }
    }

    /// <summary>Reports, once per key, a user setting that differs from the key the game asked for only in case
    /// (keys are case-sensitive, so it would be ignored without a word).</summary>
    private void ReportCaseMismatch(string key)
    {
        if (_values.Count == 0 || !_caseChecked.Add(key)) return;
        foreach (string k in _values.Keys)
        {
            if (k.Length != key.Length || !string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) continue;
            _log.Warning($"Setting '{k}' is ignored: keys are case-sensitive, did you mean '{key}'?");
            return;
        }
    }

    private readonly HashSet<string> _caseChecked = new(StringComparer.Ordinal);

    /// <summary>The user's keys, for checks that know which keys exist (the controls).</summary>
    public IEnumerable<string> UserKeys => _values.Keys;

    public void SetDefault(string key, JsonNode? value) { _defaults[key] = value; Version++; }
    public void Set(string key, JsonNode? value) { _values[key] = value; Version++; }
    /// <summary>Drops the user's value so the default applies again.</summary>
    public void Remove(string key) { if (_values.Remove(key)) Version++; }
    public bool Has(string key)
    {
        if (_values.ContainsKey(key)) return true;
        ReportCaseMismatch(key);
        return _defaults.ContainsKey(key);
    }

    private JsonNode? Raw(string key)
    {
        if (_values.TryGetValue(key, out var v)) return v;
        ReportCaseMismatch(key);
        return _defaults.GetValueOrDefault(key);
    }

    public string GetString(string key, string fallback)
    {
        JsonNode? raw = Raw(key);
        if (raw is JsonValue v && v.TryGetValue(out string? text)) return text;
        return WrongType(key, raw, "text", fallback);
    }

    public bool GetBool(string key, bool fallback)
    {
        JsonNode? raw = Raw(key);
        if (raw is JsonValue v && v.TryGetValue(out bool b)) return b;
        return WrongType(key, raw, "true or false", fallback);
    }

    public float GetFloat(string key, float fallback)
    {
        JsonNode? raw = Raw(key);
        if (raw is JsonValue v && v.TryGetValue(out double d)) return (float)d;
        return WrongType(key, raw, "a number", fallback);
    }

    public int GetInt(string key, int fallback)
    {
        JsonNode? raw = Raw(key);
        if (raw is JsonValue v && v.TryGetValue(out int i)) return i;
        return WrongType(key, raw, "a whole number", fallback);
    }

    private readonly HashSet<string> _typeReported = new(StringComparer.Ordinal);

    /// <summary>The fallback for a key that is absent (or null), and for one whose value is of another type, which
    /// is said once per key. The value itself is never written to the log (it may be a key or an id).</summary>
    private T WrongType<T>(string key, JsonNode? raw, string expected, T fallback)
    {
        if (raw == null || !_typeReported.Add(key)) return fallback;
        string where = _values.ContainsKey(key) ? $"in {FilePath ?? "the settings"}" : "among the defaults";
        string kind = raw switch
        {
            JsonObject => "an object",
            JsonArray => "a list",
            JsonValue jv => jv.GetValueKind() switch
            {
                JsonValueKind.String => "text",
                JsonValueKind.Number => "a number",
                JsonValueKind.True or JsonValueKind.False => "true or false",
                _ => "a value of another type",
            },
            _ => "a value of another type",
        };
        _log.Warning($"Setting '{key}' {where} is {kind}, not {expected}; the game's default is used.");
        return fallback;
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
        if (FileDamaged && File.Exists(FilePath))
        {
            // The player's own file could not be used; keep it beside the new one rather than write over it.
            string aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Copy(FilePath, aside, overwrite: true);
            _log.Warning($"Settings file {FilePath} could not be used; a copy was kept as {aside}.");
        }
        FileDamaged = false;
        string tmp = FilePath + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            fs.Write(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            fs.Flush(true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }
}
