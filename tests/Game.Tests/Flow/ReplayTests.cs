/*
 * Records a scripted drive at uneven frame times, saves it, replays it in a second engine and
 * expects the same RunSummary text; it also checks that InputRecording.Load refuses damaged files.
 * Fresh gives both runs equal progress, settings and random seed, so a difference in the result
 * points at the input or the frame times. In both runs the input source is set before
 * GameBoot.Start.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Flow;

public sealed class ReplayTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "th-replay-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_root, true); } catch (IOException) { } }

    /// <summary>A driver who waits, then drives forward and turns left for a while.</summary>
    private sealed class ScriptedDriver : IInputSource
    {
        private int _frame;
        public void Poll(InputFrame f, float dt)
        {
            // Counting starts at 1, so W is down on polls 21 to 219, A on 91 to 159, and Space
            // from 241 on.
            _frame++;
            f.Keys[(int)Key.W] = _frame is > 20 and < 220;
            f.Keys[(int)Key.A] = _frame is > 90 and < 160;
            f.Keys[(int)Key.Space] = _frame > 240;
        }
    }

    private (EngineCore engine, string dir) Fresh(string name)
    {
        string dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "progress.json"), "{\"GoldCurrent\": 1500, \"Tutorial\": 1, \"HigestLevel\": 2}");
        File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"app\": {\"developmentBuild\": true}, \"dev\": {\"play\": true}, \"ads\": {\"enabled\": false}}");
        // The fixed seed makes random draws repeat between the two runs, and rethrowing turns an
        // exception in game code into a test failure.
        var engine = new EngineCore(new EngineOptions { DataDirectory = dir, RethrowExceptions = true, RandomSeed = 3 });
        GameScenes.Register(engine);
        return (engine, dir);
    }

    [Fact]
    public void A_replayed_run_ends_exactly_where_the_recorded_one_did()
    {
        var (a, _) = Fresh("a");
        var rec = new InputRecording { Scene = "game", Level = 2 };
        a.InputSource = new RecordingInputSource(new ScriptedDriver(), rec);
        GameBoot.Start(a, new GameLaunch { Scene = "game", Level = 2 });
        // Three lengths in turn add up to 0.07 s, or 7 s over 300 frames. A replay that assumed
        // one fixed frame time would drift away from the recorded run.
        float[] dts = [1f / 60f, 1f / 30f, 0.02f];
        for (int i = 0; i < 300; i++) a.Frame(dts[i % 3]);
        string recorded = RunSummary.Describe(a);
        Vector3 end = GameManager.instance!.player.Position;
        // Without this check a truck that never moved would match its replay just as well.
        Assert.True(Vector3.Distance(end, WorldLayout.TruckStart) > 5f, $"the scripted drive should move the truck: {recorded}");
        string file = Path.Combine(_root, "run.thr");
        rec.Save(file);
        Assert.Contains("truck", recorded);

        var (b, _) = Fresh("b");
        InputRecording loaded = InputRecording.Load(file);
        var replay = new ReplayInputSource(loaded);
        b.InputSource = replay;
        // Scene and level are taken from the loaded file, so they must survive the save too.
        GameBoot.Start(b, new GameLaunch { Scene = loaded.Scene, Level = loaded.Level });
        while (!replay.Finished) b.Frame(replay.NextDeltaTime);
        Assert.Equal(recorded, RunSummary.Describe(b));
    }

    [Theory]
    [InlineData("foreign")]
    [InlineData("truncated")]
    [InlineData("flipped")]
    public void Damaged_or_foreign_files_are_refused_with_a_reason(string damage)
    {
        Directory.CreateDirectory(_root);
        string file = Path.Combine(_root, damage + ".thr");
        var rec = new InputRecording { Scene = "game", Level = 1 };
        var f = new InputFrame();
        for (int i = 0; i < 10; i++) rec.Add(f, 0.02f);
        rec.Save(file);
        byte[] bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "foreign": bytes = "PNG\r\n not a replay at all"u8.ToArray(); break;
            case "truncated": bytes = bytes[..(bytes.Length - 30)]; break;
            // One bit changes and the length stays the same, so a length check alone would not
            // notice it.
            case "flipped": bytes[bytes.Length / 2] ^= 0x40; break;
        }
        File.WriteAllBytes(file, bytes);
        var ex = Assert.Throws<InvalidDataException>(() => InputRecording.Load(file));
        Assert.Matches("not a Timber Haul replay|damaged", ex.Message);
    }
}
