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

        // Doing what the line says, one move at a time, the saw lights; the seconds of closing show how far they have come.
        var closing = new List<string>();
        for (int i = 0; i < 3000 && !GameManager.instance!.craneGUI.Transform.FindDeep("SawButton")!.GameObject.GetComponent<Button>()!.Interactable; i++)
        {
            CraneMove m = r.Status.Move;
            if (line.Value.Contains('%') && (closing.Count == 0 || closing[^1] != line.Value)) closing.Add(line.Value);
            if (m != _last) { _trace.Add($"{i}:{m.Control}{(m.Positive ? "+" : "-")} {line.Value} grip {r.M.GripPoint}"); _last = m; }
            Key key = CraneGuideKey(m);
            r.Keys.Down.Add(key);
            r.World.Frames(1);
            r.Keys.Down.Remove(key);
        }
        var hh = GameObject.FindObjectOfType<HarvesterHandHandler>()!;
        _trace.Insert(0, $"hands {hh.hands![0]!.treeCaptured} {hh.hands[0]!.tree?.Name} {hh.hands[1]!.treeCaptured} comp {hh.compressed} top {r.M.unit4_top.LocalEulerAngles.X}");
        Assert.True(line.Value.StartsWith("SAW READY"), string.Join("\n", _trace.Take(12)));
        Assert.True(closing.Count >= 3, string.Join("\n", closing));
        Assert.StartsWith("Hold Q: closing the claws on the trunk... ", closing[0]);
        int[] percents = closing.Select(c => int.Parse(c[(c.LastIndexOf("... ", StringComparison.Ordinal) + 4)..^2])).ToArray();
        Assert.True(percents.Zip(percents.Skip(1)).All(p => p.First < p.Second), string.Join("\n", closing));
    }

    /// <summary>The slew's left or right is read once, when the key is first named: the turret and camera turn as
    /// the key is held, and a word that then flipped read as the other way.</summary>
    [Fact]
    public void The_swing_word_holds_while_the_same_slew_key_is_named()
    {
        var w = new GameWorld(_dir);
        Transform camera = new GameObject("Camera").Transform;
        Vector3 right = camera.Right;
        CraneGuide.Effect L = CraneGuide.Effect.SwingLogLeft, R = CraneGuide.Effect.SwingLogRight, N = CraneGuide.Effect.SwingLog;
        var heldRight = new CraneMove(CraneGuide.Control.Slew, true, R);
        foreach ((Vector3 moving, bool positive, CraneMove previous, CraneGuide.Effect expected) in new[]
        {
            (right, true, default(CraneMove), R),
            (-right, true, default, L),
            (camera.Forward, true, default, N), // end on: neither way reads
            (-right, true, heldRight, R),       // same key still named: the word stays
            (-right, false, heldRight, L),      // the other key: read afresh
            (-right, true, heldRight with { Control = CraneGuide.Control.Arm }, L),
        })
            Assert.Equal(expected, CraneGuide.SlewWord(moving, positive, camera, previous, L, R, N));
        GC.KeepAlive(w);
    }

    /// <summary>A lever that carries the log on mostly another way than the move is for is named with what it does.</summary>
    [Theory]
    [InlineData(CraneGuide.Control.Boom, true, CraneGuide.Effect.LiftLog, CraneGuide.Effect.Raise, "Hold Up: lift the log clear of the wagon")]
    [InlineData(CraneGuide.Control.Arm, true, CraneGuide.Effect.LiftLog, CraneGuide.Effect.ReachOut, "Hold W: reach out, lifting the log clear of the wagon")]
    [InlineData(CraneGuide.Control.Boom, false, CraneGuide.Effect.LogOut, CraneGuide.Effect.Lower, "Hold Down: lower the head, taking the log out over the wagon")]
    [InlineData(CraneGuide.Control.Arm, false, CraneGuide.Effect.LowerToLog, CraneGuide.Effect.BringIn, "Hold S: bring the head in, lowering the open claws round the log")]
    public void A_lever_line_says_what_the_named_key_does(CraneGuide.Control control, bool positive, CraneGuide.Effect effect, CraneGuide.Effect motion, string expected)
    {
        var w = new GameWorld(_dir);
        CraneControls.Register(w.Engine.Input);
        Assert.Equal(expected, CraneGuide.Describe(new CraneMove(control, positive, effect, motion), CraneDevice.Keys));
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

    /// <summary>Level 3 raised, the claws brought round the trunk by the line and the tree cut: the log hangs in the claws.</summary>
    private Rig Felled()
    {
        Rig r = Raised(3);
        Button saw = GameManager.instance!.craneGUI.Transform.FindDeep("SawButton")!.GameObject.GetComponent<Button>()!;
        for (int i = 0; i < 3000 && !saw.Interactable; i++) Hold(r, CraneGuideKey(r.Status.Move), 1);
        r.Tap(Key.X);
        r.World.Frames(5);
        Assert.True(GameObject.FindObjectOfType<HarvesterHandHandler>()!.HoldsCargo, r.Status.statusText.Value);
        return r;
    }

    private static void Hold(Rig r, Key key, int frames)
    {
        r.Keys.Down.Add(key);
        r.World.Frames(frames);
        r.Keys.Down.Remove(key);
    }

    private static void ParkAlongsideWagon(Rig r, float along = 0f) =>
        CraneDevPose.Park(GameManager.instance!.player, WorldLayout.WagonPosition + new Vector3(-1.2f + along, 0.85f, -5.8f), Quat.Euler(0, 90, 0));

    [Fact]
    public void With_a_cut_log_in_the_claws_following_the_line_puts_it_in_the_wagon()
    {
        Rig r = Felled();
        Text line = r.Status.statusText;
        // Where the tree stood the wagon is out of reach: the line says to drive.
        Assert.Equal("Log held: Tab to drive alongside the wagon", line.Value);

        ParkAlongsideWagon(r, along: 2f);
        r.World.Frames(2);
        TaskController task = GameManager.instance!.taskController;
        var seen = new List<CraneGuide.Effect>();
        float upright = 1f;
        int swaps = 0;
        CraneMove before = default;
        for (int i = 0; i < 4000 && task.CurrentTreesDelivered == 0; i++)
        {
            upright = MathF.Min(upright, GameManager.instance!.player.Up.Y);
            CraneMove m = r.Status.Move;
            // Reaching over the wagon, the lever named stays named until the log is over the bed.
            if (m.Effect is CraneGuide.Effect.LogOut or CraneGuide.Effect.LogIn && m.Effect == before.Effect
                && (m.Control != before.Control || m.Positive != before.Positive)) swaps++;
            before = m;
            if (seen.Count == 0 || seen[^1] != m.Effect)
            {
                seen.Add(m.Effect);
                _trace.Add($"{i}:{m.Control}{(m.Positive ? "+" : "-")} {line.Value} grip {r.M.GripPoint}");
            }
            // Let go, the log drops onto the bed and counts; the line goes on to the next tree.
            if (seen.Contains(CraneGuide.Effect.LetGo) && m.Effect != CraneGuide.Effect.LetGo) r.World.Frames(1);
            else Hold(r, m.Control == CraneGuide.Control.Tilt ? Key.Right : CraneGuideKey(m), 1);
        }
        Assert.True(task.CurrentTreesDelivered == 1, string.Join("\n", _trace));
        // Let go before it presses on the bed or a stake: pressed down, the log levers the truck up on its crane.
        Assert.True(upright > 0.99f, $"the truck tipped to up.y {upright}");
        Assert.True(swaps <= 1, string.Join("\n", _trace));
        // Flattened, lifted clear of the stakes before it swings over, lowered, let go.
        int tilt = seen.IndexOf(CraneGuide.Effect.TiltLog), lift = seen.IndexOf(CraneGuide.Effect.LiftLog), letGo = seen.IndexOf(CraneGuide.Effect.LetGo);
        Assert.True(tilt >= 0 && tilt < lift && lift < letGo, string.Join("\n", _trace));
    }

    /// <summary>A cut log in the claws, parked alongside the wagon, the crane put in a pose: the line names what
    /// brings the log on towards the bed from there.</summary>
    [Theory]
    [InlineData("plumb, over the wagon", false, 90f, -25f, 18f, CraneGuide.Effect.TiltLog, "Hold Right: turn the log flat along the wagon")]
    [InlineData("flat, low beside the wagon", true, 10f, -5f, 60f, CraneGuide.Effect.LiftLog, "Hold Up: lift the log clear of the wagon")]
    [InlineData("flat, high beside the wagon", true, 40f, -25f, 18f, CraneGuide.Effect.SwingLogLeft, "")]
    [InlineData("flat, high over the wagon", true, 90f, -25f, 18f, CraneGuide.Effect.LowerLog, "")]
    [InlineData("flat, just above the bed", true, 90f, -5f, 42f, CraneGuide.Effect.LetGo, "Hold E: let the log go into the wagon")]
    public void Each_pose_with_a_log_in_the_claws_names_the_next_move_to_the_wagon(string pose, bool flat, float yaw, float boom, float arm,
        CraneGuide.Effect expected, string line)
    {
        Rig r = Felled();
        Transform log = GameObject.FindObjectOfType<HarvesterHandHandler>()!.hands![0]!.tree!.Transform;
        for (int i = 0; i < 300 && flat && MathF.Abs(log.Up.Y) > 0.1f; i++) Hold(r, Key.Right, 1);
        ParkAlongsideWagon(r);
        r.M.rotTransform.LocalEulerAngles = new Vector3(0, yaw, 0);
        r.M.unit1.LocalEulerAngles = new Vector3(boom, 0, 0);
        r.M.unit2.LocalEulerAngles = new Vector3(arm, 0, 0);
        r.World.Frames(3);
        CraneMove m = r.Status.Move;
        string at = $"{pose}: {m} '{r.Status.statusText.Value}' grip {r.M.GripPoint} bottom {CraneLoadGuide.Bottom(log.GameObject)}";
        Assert.True(m.Effect == expected || (expected == CraneGuide.Effect.SwingLogLeft && m.Effect == CraneGuide.Effect.SwingLogRight), at);
        if (line.Length > 0) Assert.True(line == r.Status.statusText.Value, at);
    }
}
