using System.Text.Json;
using System.Text.Json.Serialization;

namespace TimberHaul.Game;

/// <summary>Per-level mission data authored in content/levels.json: zone, reward, description, start, timer.
/// Read-only once parsed, so every engine in the process shares the one loaded copy.</summary>
public sealed class LevelContent
{
    public const int LevelCount = 16;

    [JsonPropertyName("levels")] public IReadOnlyList<LevelData> Levels { get; init; } = [];

    public LevelData this[int level] => Levels[level];

    private static readonly Lazy<LevelContent> s_loaded = new(() => Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"))));

    public static LevelContent Load() => s_loaded.Value;

    public static LevelContent Parse(string json)
    {
        LevelContent c = JsonSerializer.Deserialize<LevelContent>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip })
            ?? throw new InvalidDataException("levels.json is empty.");
        if (c.Levels.Count != LevelCount) throw new InvalidDataException($"levels.json must list {LevelCount} levels (0..15), found {c.Levels.Count}.");
        for (int i = 0; i < c.Levels.Count; i++)
            if (c.Levels[i].Level != i) throw new InvalidDataException($"levels.json: entry {i} is level {c.Levels[i].Level}.");
        return c;
    }
}

public sealed class LevelData
{
    [JsonPropertyName("level")] public int Level { get; init; }
    [JsonPropertyName("zone")] public GroundPoint? Zone { get; init; }
    [JsonPropertyName("radius")] public float Radius { get; init; }
    [JsonPropertyName("reward")] public int Reward { get; init; }
    [JsonPropertyName("description")] public string Description { get; init; } = "";
    [JsonPropertyName("start")] public GroundPoint? Start { get; init; }
    [JsonPropertyName("timer")] public float? Timer { get; init; }
    [JsonPropertyName("activate")] public IReadOnlyList<string> Activate { get; init; } = [];
    [JsonPropertyName("deactivate")] public IReadOnlyList<string> Deactivate { get; init; } = [];
}

public sealed class GroundPoint
{
    [JsonPropertyName("x")] public float X { get; init; }
    [JsonPropertyName("z")] public float Z { get; init; }
    [JsonPropertyName("yaw")] public float Yaw { get; init; }
}
