/*
 * Turns the text of levels.json into typed, checked level data. Load runs Parse once through a
 * lazy field; Parse walks the root object and hands each list entry to LevelData.Read, which uses
 * GroundPoint.Read for positions. The readers share the helpers Expect, Field, Int and Float, so a
 * value of the wrong kind ends in an InvalidDataException that names its place. Once the entries
 * are read, Parse checks their count and order, which lets a level number serve directly as an
 * index.
 */
using System.Text.Json;

namespace TimberHaul.Game;

/// <summary>Per-level mission data authored in content/levels.json: zone, reward, description, start, timer.
/// Read-only once parsed, so every engine in the process shares the one loaded copy.</summary>
public sealed class LevelContent
{
    public const int LevelCount = 16;

    public IReadOnlyList<LevelData> Levels { get; init; } = [];

    public LevelData this[int level] => Levels[level];

    /// <summary>
    /// The default Lazy mode lets one thread run the factory while others wait. It caches an
    /// exception too: after a failed read, later Load calls rethrow it without opening the file
    /// again.
    /// </summary>
    private static readonly Lazy<LevelContent> s_loaded = new(() => Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"))));

    public static LevelContent Load() => s_loaded.Value;

    /// <summary>Reads the file's own shape by hand: the reflection-based serializer spent ~70 ms of every start
    /// building its readers (code generated at run time, which no precompiled build can hold) for 4 KB of text.
    /// Names are matched exactly, unknown ones are skipped, a missing or null value keeps its default.</summary>
    public static LevelContent Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Comments in the file are skipped, but a trailing comma still fails, as the options
            // do not allow it.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"levels.json is not valid JSON: {ex.Message}", ex);
        }
        // Elements are views into the document, so whatever is kept must be copied out as numbers
        // and strings before it is disposed.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // Only the literal null gets this far; empty text has already failed in
            // JsonDocument.Parse.
            if (root.ValueKind == JsonValueKind.Null) throw new InvalidDataException("levels.json is empty.");
            Expect(root, JsonValueKind.Object, "the file");
            var levels = new List<LevelData>();
            // levels.Count is read before the Add, so it equals the entry's zero-based index for
            // error messages. A missing list leaves no levels and fails the count check below.
            if (Field(root, "levels", JsonValueKind.Array, "the file") is JsonElement list)
                foreach (JsonElement e in list.EnumerateArray()) levels.Add(LevelData.Read(e, levels.Count));
            var c = new LevelContent { Levels = levels };
            if (c.Levels.Count != LevelCount) throw new InvalidDataException($"levels.json must list {LevelCount} levels (0..15), found {c.Levels.Count}.");
            // Position must equal number: entry 3 marked as level 4 is rejected. A missing number
            // reads as 0, so it passes only in entry 0.
            for (int i = 0; i < c.Levels.Count; i++)
                if (c.Levels[i].Level != i) throw new InvalidDataException($"levels.json: entry {i} is level {c.Levels[i].Level}.");
            return c;
        }
    }

    internal static void Expect(JsonElement e, JsonValueKind kind, string what)
    {
        if (e.ValueKind != kind)
            throw new InvalidDataException($"levels.json: {what} should be {Describe(kind)}, found {Describe(e.ValueKind)}.");
    }

    /// <summary>The named value if present and not null, checked to be of the kind asked for.</summary>
    internal static JsonElement? Field(JsonElement obj, string name, JsonValueKind kind, string where)
    {
        // Missing and null both give null, which leaves the choice of default to the caller.
        if (!obj.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != kind)
            throw new InvalidDataException($"levels.json: \"{name}\" of {where} should be {Describe(kind)}, found {Describe(v.ValueKind)}.");
        return v;
    }

    /// <summary>
    /// A missing value gives 0. 1.5 and 3000000000 are both JSON numbers but do not fit an int, so
    /// they throw rather than being rounded or wrapped.
    /// </summary>
    internal static int Int(JsonElement obj, string name, string where) =>
        Field(obj, name, JsonValueKind.Number, where) is JsonElement v
            ? v.TryGetInt32(out int n) ? n : throw new InvalidDataException($"levels.json: \"{name}\" of {where} should be a whole number, found {v.GetRawText()}.")
            : 0;

    internal static float? Float(JsonElement obj, string name, string where)
    {
        if (Field(obj, name, JsonValueKind.Number, where) is not JsonElement v) return null;
        // A number such as 1e50 can parse as infinity instead of failing, so the result must also
        // be finite.
        if (v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        throw new InvalidDataException($"levels.json: \"{name}\" of {where} is out of range: {v.GetRawText()}.");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}

public sealed class LevelData
{
    public int Level { get; init; }
    public GroundPoint? Zone { get; init; }
    public float Radius { get; init; }
    public int Reward { get; init; }
    public string Description { get; init; } = "";
    public GroundPoint? Start { get; init; }
    public float? Timer { get; init; }
    public IReadOnlyList<string> Activate { get; init; } = [];
    public IReadOnlyList<string> Deactivate { get; init; } = [];

    internal static LevelData Read(JsonElement e, int index)
    {
        string where = $"entry {index}";
        LevelContent.Expect(e, JsonValueKind.Object, where);
        // Zone, Start and Timer stay null when absent, so a reader can tell "not given" from zero;
        // radius and reward fall back to 0.
        return new LevelData
        {
            Level = LevelContent.Int(e, "level", where),
            Zone = GroundPoint.Read(e, "zone", where),
            Radius = LevelContent.Float(e, "radius", where) ?? 0f,
            Reward = LevelContent.Int(e, "reward", where),
            Description = LevelContent.Field(e, "description", JsonValueKind.String, where)?.GetString() ?? "",
            Start = GroundPoint.Read(e, "start", where),
            Timer = LevelContent.Float(e, "timer", where),
            Activate = Names(e, "activate", where),
            Deactivate = Names(e, "deactivate", where),
        };
    }

    private static IReadOnlyList<string> Names(JsonElement e, string name, string where)
    {
        if (LevelContent.Field(e, name, JsonValueKind.Array, where) is not JsonElement list) return [];
        var names = new List<string>(list.GetArrayLength());
        foreach (JsonElement n in list.EnumerateArray())
        {
            // A null inside the list is an error, unlike a null field, because Expect compares the
            // kind directly.
            LevelContent.Expect(n, JsonValueKind.String, $"each name in \"{name}\" of {where}");
            names.Add(n.GetString()!);
        }
        return names;
    }
}

public sealed class GroundPoint
{
    public float X { get; init; }
    public float Z { get; init; }
    public float Yaw { get; init; }

    internal static GroundPoint? Read(JsonElement obj, string name, string where)
    {
        // An absent point gives null, but a present one fills its gaps with 0: a point holding
        // only x = 5 becomes X 5, Z 0, Yaw 0.
        if (LevelContent.Field(obj, name, JsonValueKind.Object, where) is not JsonElement p) return null;
        string at = $"\"{name}\" of {where}";
        return new GroundPoint
        {
            X = LevelContent.Float(p, "x", at) ?? 0f,
            Z = LevelContent.Float(p, "z", at) ?? 0f,
            Yaw = LevelContent.Float(p, "yaw", at) ?? 0f,
        };
    }
}
