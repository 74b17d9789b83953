/*
 * Tests the reader of the level file against the shipped content, broken input and sparse hand
 * edits. For the shipped file the general JSON serializer supplies the expected values, so the two
 * must agree on every level. Broken input must give an error that names the place, while unknown
 * names and missing values are tolerated.
 */
using System.Text.Json;

namespace TimberHaul.Game.Tests.Missions;

public sealed class LevelContentTests
{
    private static string ShippedFile => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels.json"));

    /// <summary>The hand-written reader gives what the general serializer gives for the shipped file, field by field.</summary>
    [Fact]
    public void The_shipped_levels_read_as_the_general_serializer_reads_them()
    {
        string json = ShippedFile;
        LevelContent mine = LevelContent.Parse(json);
        // The options match the file's form: lower-case first letters in names, and comments
        // allowed. Without them the serializer would miss properties or reject the file.
        LevelContent general = JsonSerializer.Deserialize<LevelContent>(json, new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            ReadCommentHandling = JsonCommentHandling.Skip,
        })!;
        Assert.Equal(LevelContent.LevelCount, mine.Levels.Count);
        for (int i = 0; i < LevelContent.LevelCount; i++)
        {
            LevelData a = mine[i], b = general[i];
            Assert.Equal((b.Level, b.Radius, b.Reward, b.Description, b.Timer), (a.Level, a.Radius, a.Reward, a.Description, a.Timer));
            Assert.Equal(Point(b.Zone), Point(a.Zone));
            Assert.Equal(Point(b.Start), Point(a.Start));
            Assert.Equal(b.Activate, a.Activate);
            Assert.Equal(b.Deactivate, a.Deactivate);
        }
        // Guards the comparison above: if no level had a timer or a name to activate, a reader
        // that dropped those fields could still agree.
        Assert.Contains(mine.Levels, l => l.Timer != null);
        Assert.Contains(mine.Levels, l => l.Activate.Count > 0);
    }

    /// <summary>
    /// Turns a point into a tuple so that it compares by value, and keeps null as null so that a
    /// missing point differs from one at the origin.
    /// </summary>
    private static (float, float, float)? Point(GroundPoint? p) => p == null ? null : (p.X, p.Z, p.Yaw);

    /// <summary>
    /// Each row breaks one thing. 1e60, for instance, is a valid JSON number but lies beyond the
    /// largest float, about 3.4e38, so it must be refused and not become infinity.
    /// </summary>
    [Theory]
    [InlineData("{ \"levels\": [ { \"level\": 0, ", "not valid JSON")]
    [InlineData("null", "empty")]
    [InlineData("[]", "the file should be an object, found a list")]
    [InlineData("{ \"levels\": {} }", "\"levels\" of the file should be a list")]
    [InlineData("{ \"levels\": [ 3 ] }", "entry 0 should be an object, found a number")]
    [InlineData("{ \"levels\": [ { \"level\": \"0\" } ] }", "\"level\" of entry 0 should be a number, found text")]
    [InlineData("{ \"levels\": [ { \"level\": 0.5 } ] }", "\"level\" of entry 0 should be a whole number")]
    [InlineData("{ \"levels\": [ { \"level\": 0, \"radius\": 1e60 } ] }", "\"radius\" of entry 0 is out of range")]
    [InlineData("{ \"levels\": [ { \"level\": 0, \"zone\": { \"x\": \"a\" } } ] }", "\"x\" of \"zone\" of entry 0 should be a number")]
    [InlineData("{ \"levels\": [ { \"level\": 0, \"activate\": [ 1 ] } ] }", "each name in \"activate\" of entry 0 should be text")]
    [InlineData("{ \"levels\": [ { \"level\": 0 } ] }", "must list 16 levels (0..15), found 1")]
    public void A_broken_file_is_refused_with_what_is_wrong_and_where(string json, string expected)
    {
        // Throws accepts this exact type only, so a JSON exception leaking out of the parser fails
        // the test.
        var ex = Assert.Throws<InvalidDataException>(() => LevelContent.Parse(json));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>Unknown names are skipped and missing or null values keep their defaults, as hand edits expect.</summary>
    [Fact]
    public void Unknown_names_are_skipped_and_missing_values_keep_their_defaults()
    {
        // Every level needs an entry because a shorter list is refused. Entry 3 carries the odd
        // input: nulls, an unknown nested object and a comment; the others give only their number.
        var entries = Enumerable.Range(0, LevelContent.LevelCount).Select(i => i == 3
            ? "{ \"level\": 3, \"zone\": null, \"note\": { \"any\": [1, 2] }, \"timer\": null /* untimed */ }"
            : $"{{ \"level\": {i} }}");
        LevelContent c = LevelContent.Parse("{ \"levels\": [" + string.Join(",", entries) + "] }");
        LevelData d = c[3];
        Assert.Null(d.Zone);
        Assert.Null(d.Timer);
        Assert.Equal("", d.Description);
        Assert.Empty(d.Activate);
    }
}
