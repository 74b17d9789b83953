using TimberHaul.Engine;
using TimberHaul.Game.Autopilot;

namespace TimberHaul.Game.Tests.Autopilot;

/// <summary>The pilot plays real levels of the game scene from a fresh install (tutorial, ad and START screens
/// included) through raw input only, and must win them well inside the time a player would need.</summary>
public sealed class AutopilotTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-pilot-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private TimberHaul.Game.Autopilot.Autopilot Play(int level, float limit, Func<TimberHaul.Game.Autopilot.Autopilot, System.Collections.IEnumerator>? plan = null, bool mouseOnly = false)
    {
        var w = new GameWorld(_dir);
        GameScenes.Register(w.Engine);
        var (pilot, launch) = TimberHaul.Game.Autopilot.Autopilot.Attach(w.Engine, level, plan);
        pilot.Input.MouseOnly = mouseOnly;
        pilot.QuitOnFinish = false;
        pilot.TimeLimit = limit;
        GameBoot.Start(w.Engine, launch);
        int cap = (int)(limit * 1.6f / Dt);
        for (int i = 0; i < cap && !pilot.Finished; i++) w.Engine.Frame(Dt);
        return pilot;
    }

    // Whole missions with traffic about take minutes and still depend on where traffic happens to be; they run
    // apart from the unit suite (dotnet test --filter Category=Autoplay, or .ci/autoplay-all).
    [Theory]
    [Trait("Category", "Autoplay")]
    [InlineData(1, 300f)]
    [InlineData(2, 300f)]
    [InlineData(3, 150f)]
    [InlineData(4, 300f)]
    [InlineData(6, 300f)]
    [InlineData(9, 240f)]
    [InlineData(10, 240f)]
    [InlineData(13, 400f)]
    [InlineData(15, 400f)]
    public void Wins_the_level_through_the_controls(int level, float limit)
    {
        var pilot = Play(level, limit);
        string log = string.Join("\n", pilot.Lines);
        Assert.True(pilot.Won, log);
        Assert.Contains("press START", log);
        Assert.Equal(0, GameBoot.ExitCode);
        Assert.True(PlayerData.Gold >= LevelContent.Load()[level].Reward, $"gold {PlayerData.Gold}");
    }

    /// <summary>The same missions with nothing but the mouse: the wheel, the pedal buttons, the crane's levers in
    /// turn and clicks for the switches.</summary>
    [Theory]
    [Trait("Category", "Autoplay")]
    [InlineData(1, 300f)]
    [InlineData(4, 300f)]
    public void Wins_the_level_with_the_mouse_alone(int level, float limit)
    {
        var pilot = Play(level, limit, mouseOnly: true);
        string log = string.Join("\n", pilot.Lines);
        Assert.True(pilot.Won, log);
        Assert.Contains("steering: the wheel", log);
    }

    [Fact]
    public void A_level_it_cannot_finish_in_time_is_a_loss()
    {
        var pilot = Play(1, 5f);
        Assert.True(pilot.Finished);
        Assert.False(pilot.Won);
        Assert.Equal(1, GameBoot.ExitCode);
        Assert.Contains(pilot.Lines, l => l.Contains("time limit", StringComparison.Ordinal));
    }

    /// <summary>From the yard's start to the far places missions send the truck: by road, over the bridge, up the
    /// hill track, through town; it must arrive upright and at rest.</summary>
    [Theory]
    [InlineData(172f, 414f, "the broken-down car")]
    [InlineData(-185f, 0f, "the west forest edge")]
    [InlineData(-290f, 280f, "the hill stand")]
    [InlineData(-250f, -355f, "the forest across the river")]
    [InlineData(350f, 40f, "the town crossing")]
    [InlineData(20f, 7f, "beside the wagon")]
    public void Drives_by_road_to_where_missions_send_it(float x, float z, string place)
    {
        var target = new Vector2(x, z);
        var pilot = Play(0, 240f, p => Drive(p, target, place));
        string log = string.Join("\n", pilot.Lines);
        Assert.True(pilot.Won, log);
        Transform truck = GameManager.instance!.player;
        Assert.True(Vector2.Distance(new Vector2(truck.Position.X, truck.Position.Z), target) < 8f, log);
        Assert.True(truck.Up.Y > 0.9f, $"tipped: up {truck.Up}\n{log}");
    }

    private static System.Collections.IEnumerator Drive(TimberHaul.Game.Autopilot.Autopilot p, Vector2 target, string place)
    {
        System.Collections.IEnumerator drive = MissionPlans.DriveTo(p, target, what: place);
        while (drive.MoveNext()) yield return drive.Current;
        if (p.Arrived) p.Succeed("arrived");
    }
}
