using TimberHaul.AdsSdk;
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Crane;

/// <summary>RAISE puts the head to work beside a trunk the level starts by, and the status line then names the one
/// key (or stick, or on-screen control) that brings the claws round it, and which way.</summary>
public sealed class CraneGuideTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-craneguide-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private sealed class KeySource : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public void Poll(InputFrame frame, float deltaTime)
        {
            Array.Clear(frame.Keys);
            foreach (Key k in Down) frame.Keys[(int)k] = true;
        }
    }

    private sealed class Rig
    {
        public required GameWorld World;
        public required KeySource Keys;
        public required Manipulator M;
        public required CraneStatus Status;

        public void Tap(Key key)
        {
            Keys.Down.Add(key);
            World.Frames(1);
            Keys.Down.Remove(key);
            World.Frames(2);
        }
    }

    /// <summary>A felling level started, the crane panel up and RAISE pressed.</summary>
    private Rig Raised(int level)
    {
        var w = new GameWorld(_dir);
        AdsSdkHost.Use(w.Engine, new ScriptedAdsSdk(w.Engine));
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, level);
        var keys = new KeySource();
        w.Engine.InputSource = keys;
        PlayerData.missionLevel = level;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        GameManager.instance!.Play();
        w.Frames(30);
        var rig = new Rig
        {
            World = w, Keys = keys, M = GameObject.FindObjectOfType<Manipulator>()!,
            Status = GameObject.FindObjectOfType<CraneStatus>(includeInactive: true)!,
        };
        rig.Tap(Key.Tab);
        rig.Tap(Key.R);
        return rig;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Raise_swings_the_head_out_ahead_of_the_column_over_a_trunk_in_reach(int level)
    {
        Rig r = Raised(level);
        Assert.False(r.M.IsStowed, $"boom {r.M.unit1.LocalEulerAngles} arm {r.M.unit2.LocalEulerAngles} yaw {r.M.rotTransform.LocalEulerAngles}");
        Transform truck = GameManager.instance!.player;
        Vector3 grip = r.M.GripPoint;
        // Out to the side and ahead of the column, not hanging back over the bed and trailer.
        Vector3 local = truck.InverseTransformPoint(grip);
        Vector3 column = truck.InverseTransformPoint(r.M.rotTransform.Position);
        Assert.True(local.Z > column.Z - 2f, $"head {local} back over the bed (column {column})");
        Assert.True(MathF.Abs(local.X) > 1.5f, $"head {local} over the truck");

        GameObject? trunk = r.M.NearestTrunkInReach();
        Assert.NotNull(trunk);
        Vector3 t = trunk!.Transform.Position;
        float foot = t.Y - FindAndChange.LogHeight * 0.5f;
        Assert.True(new Vector2(grip.X - t.X, grip.Z - t.Z).Length() < 1.6f, $"head {grip}, trunk {t} boom {r.M.unit1.LocalEulerAngles} arm {r.M.unit2.LocalEulerAngles} rot {r.M.unit3.EulerAngles}");
        Assert.InRange(grip.Y - foot, 1.5f, 4f);
        Assert.Equal(CraneStatus.Hint.Guide, r.Status.Current(CraneStatus.Grip.None));
    }

    [Fact]
    public void The_line_names_the_key_that_brings_the_claws_round_the_trunk_and_following_it_gets_there()
    {
        Rig r = Raised(3);
        Text line = r.Status.statusText;
        // Above the trunk after RAISE: the boom comes down.
        Assert.Equal(new CraneMove(CraneGuide.Control.Boom, false, CraneGuide.Effect.Lower), r.Status.Move);
        Assert.Equal("Hold Down: lower the claws round the trunk", line.Value);

        // Swung off to either side, the line turns it back with the key that does, whichever way the yaw went.
        float yaw = r.M.rotTransform.LocalEulerAngles.Y;
        foreach ((float off, Key back) in new[] { (12f, Key.D), (-12f, Key.A) })
        {
            r.M.rotTransform.LocalRotation = Quat.Euler(0, yaw + off, 0);
            r.World.Frames(1);
            Assert.Equal(CraneGuide.Control.Slew, r.Status.Move.Control);
            Assert.StartsWith($"Hold {back}: swing", line.Value);
            for (int i = 0; i < 200 && r.Status.Move.Control == CraneGuide.Control.Slew; i++)
            {
                r.Keys.Down.Add(back);
                r.World.Frames(1);
                r.Keys.Down.Remove(back);
            }
            Assert.NotEqual(CraneGuide.Control.Slew, r.Status.Move.Control);
        }

        // Doing what the line says, one move at a time, the saw lights.
        for (int i = 0; i < 3000 && !GameManager.instance!.craneGUI.Transform.FindDeep("SawButton")!.GameObject.GetComponent<Button>()!.Interactable; i++)
        {
            CraneMove m = r.Status.Move;
            if (m != _last) { _trace.Add($"{i}:{m.Control}{(m.Positive ? "+" : "-")} {line.Value} grip {r.M.GripPoint}"); _last = m; }
            Key key = CraneGuideKey(m);
            r.Keys.Down.Add(key);
            r.World.Frames(1);
            r.Keys.Down.Remove(key);
        }
        var hh = GameObject.FindObjectOfType<HarvesterHandHandler>()!;
        _trace.Insert(0, $"hands {hh.hands![0]!.treeCaptured} {hh.hands[0]!.tree?.Name} {hh.hands[1]!.treeCaptured} comp {hh.compressed} top {r.M.unit4_top.LocalEulerAngles.X}");
        Assert.True(line.Value.StartsWith("SAW READY"), string.Join("\n", _trace.Take(12)));
    }

    private readonly List<string> _trace = new();
    private CraneMove _last;

    private static Key CraneGuideKey(CraneMove m) => m.Control switch
    {
        CraneGuide.Control.Slew => m.Positive ? Key.A : Key.D,
        CraneGuide.Control.Boom => m.Positive ? Key.Up : Key.Down,
        CraneGuide.Control.Arm => m.Positive ? Key.W : Key.S,
        CraneGuide.Control.Open => Key.E,
        _ => Key.Q,
    };

    [Theory]
    [InlineData(CraneGuide.Control.Boom, false, CraneDevice.Keys, "Hold Down")]
    [InlineData(CraneGuide.Control.Arm, true, CraneDevice.Keys, "Hold W")]
    [InlineData(CraneGuide.Control.Slew, true, CraneDevice.Keys, "Hold A")]
    [InlineData(CraneGuide.Control.Close, true, CraneDevice.Keys, "Hold Q")]
    // The pad's sticks are read inverted where up or left is the positive way.
    [InlineData(CraneGuide.Control.Boom, false, CraneDevice.Pad, "Push R stick down")]
    [InlineData(CraneGuide.Control.Arm, true, CraneDevice.Pad, "Push L stick up")]
    [InlineData(CraneGuide.Control.Slew, true, CraneDevice.Pad, "Push L stick left")]
    [InlineData(CraneGuide.Control.Close, true, CraneDevice.Pad, "Hold RB")]
    [InlineData(CraneGuide.Control.Boom, false, CraneDevice.Mouse, "Drag BOOM down")]
    [InlineData(CraneGuide.Control.Slew, false, CraneDevice.Mouse, "Drag SLEW right")]
    public void Each_device_names_its_own_control_and_way(CraneGuide.Control control, bool positive, CraneDevice device, string expected)
    {
        var w = new GameWorld(_dir);
        CraneControls.Register(w.Engine.Input);
        Assert.Equal(expected, CraneGuide.Input(control, positive, device));
    }
}
