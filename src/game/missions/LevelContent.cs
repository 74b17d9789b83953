using System.Text.Json;
using System.Text.Json.Serialization;

namespace TimberHaul.Game;

/// <summary>Per-level mission data authored in content/levels.json: zone, reward, description, start, timer.</summary>
public sealed class LevelContent
{
    public const int LevelCount = 16;

    [JsonPropertyName("levels")] public List<LevelData> Levels { get; set; } = new();

    public LevelData this[int level] => Levels[level];

    private static LevelContent? s_cached;

    public static LevelContent Load()
    {
        if (s_cached != null) return s_cached;
        string path = Path.Combine(AppContext.BaseDirectory, "content", "levels.json");
        s_cached = Parse(File.ReadAllText(path));
        return s_cached;
    }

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
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("zone")] public GroundPoint? Zone { get; set; }
    [JsonPropertyName("radius")] public float Radius { get; set; }
    [JsonPropertyName("reward")] public int Reward { get; set; }
    [JsonPropertyName("description")] public string Description { get; set; } = "";
    [JsonPropertyName("start")] public GroundPoint? Start { get; set; }
    [JsonPropertyName("timer")] public float? Timer { get; set; }
    [JsonPropertyName("activate")] public List<string> Activate { get; set; } = new();
    [JsonPropertyName("deactivate")] public List<string> Deactivate { get; set; } = new();
}

public sealed class GroundPoint
{
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("z")] public float Z { get; set; }
    [JsonPropertyName("yaw")] public float Yaw { get; set; }
}
