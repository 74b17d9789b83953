using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Quorvane.Utilites;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// Plays one mission level through the player's controls. Each frame it looks at what is on screen (the screens,
/// the truck, the mission zone and counters), decides, and writes raw input through an
/// <see cref="AutopilotInputSource"/>. It ends the run when the win screen shows (exit code 0), or when the lose
/// screen shows or the time limit passes (exit code 1).
/// </summary>
public sealed class Autopilot
{
    public const float DefaultTimeLimit = 20f * 60f;
    public const int RunSeed = 1;

    private readonly EngineCore _engine;
    private readonly Stack<IEnumerator> _plan = new();
    private readonly List<string> _lines = new();
    private double _frameTime;
    private bool _started;
    private string _lastScreenAction = "";

    public Autopilot(EngineCore engine, int level, AutopilotInputSource input, Func<Autopilot, IEnumerator>? plan = null)
    {
        _engine = engine;
        Level = level;
        Input = input;
        Driver = new PathDriver(input, Say);
        input.BeforeFrame = Tick;
        _plan.Push(plan != null ? plan(this) : MissionPlans.For(this));
    }

    public int Level { get; }
    public AutopilotInputSource Input { get; }
    public PathDriver Driver { get; }
    /// <summary>Game seconds (scaled time) after which the run counts as lost.</summary>
    public float TimeLimit { get; set; } = DefaultTimeLimit;
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; } = 1;
    public bool Won => Finished && ExitCode == 0;
    /// <summary>Game seconds since the level was started.</summary>
    public double PlayTime { get; private set; }
    /// <summary>Whether the run's end asks the engine to quit (a host run); tests keep the engine.</summary>
    public bool QuitOnFinish { get; set; } = true;
    /// <summary>Playing on for the player (SHOW ME): the run's end hands the controls back and sets no exit code.</summary>
    public bool ShowingMe { get; init; }
    public IReadOnlyList<string> Lines => _lines;
    /// <summary>The crane as last found (what the pilot has learnt about its levers lives on it).</summary>
    internal CraneWork.Rig? CraneRig { get; set; }
    /// <summary>Whether the last drive reached its goal.</summary>
    public bool Arrived { get; set; }
    /// <summary>The frame time of the frame being decided.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Prepares an engine for an autopilot run and attaches a pilot in front of its input: a development
    /// build (the testers' screens), its own input source wrapping the device's. Returns what to launch.</summary>
    /// <param name="plan">What to do once the level runs, in place of the level's own plan (free ride, tools).</param>
    public static (Autopilot pilot, GameLaunch launch) Attach(EngineCore engine, int level, Func<Autopilot, IEnumerator>? plan = null)
    {
        if (level < (plan != null ? 0 : 1) || level > GameManager.LastLevel)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"autoplay wants a mission level 1..{GameManager.LastLevel}");
        engine.Settings.Set("app.developmentBuild", JsonValue.Create(true));
        // Traffic and walkers draw from the engine's random numbers: a fixed seed makes a pilot's run repeatable.
        engine.Random.Seed(RunSeed);
        var input = new AutopilotInputSource(engine.InputSource);
        engine.InputSource = input;
        var pilot = new Autopilot(engine, level, input, plan);
        pilot.Say($"level {level}: {(plan != null ? "a given plan" : Describe(level))}");
        return (pilot, new GameLaunch { Scene = GameScenes.Game, Level = level });
    }

    private static string Describe(int level) => level switch
    {
        1 => "drive the checkpoint route",
        6 => "tow the broken-down car to the garage",
        _ when TaskController.CompletionRules.TryGetValue(level, out var r) =>
            r.counter == ItemType.TreeChoped ? $"fell {r.atLeast} tree(s)" : $"deliver {r.atLeast} log(s) to the wagon",
        _ => "unknown mission",
    };

    /// <summary>One plain line of what the pilot does, stamped with game time.</summary>
    public void Say(string what)
    {
        string line = string.Format(CultureInfo.InvariantCulture, "autopilot {0,7:0.00}s: {1}", PlayTime, what);
        _lines.Add(line);
        _engine.Log.Info(line);
    }

    // ---- What the pilot reads ----

    public GameManager? Manager => GameManager.instance is { } gm && gm.IsAlive ? gm : null;
    public VehicleController? Truck => Manager?.player.GetComponent<VehicleController>();
    public TaskController? Task => Manager?.taskController;
    public Vector2 TruckPosition => Manager is { } gm ? Vec.Flat(gm.player.Position) : Vector2.Zero;
    /// <summary>Which way the truck faces on the ground, a unit vector.</summary>
    public Vector2 TruckHeading => Manager is { } gm && Vec.Flat(gm.player.Forward) is { } f && f.LengthSquared() > 1e-6f
        ? Vector2.Normalize(f) : new Vector2(0f, 1f);

    private void Tick(float dt)
    {
        if (Finished) return;
        if (_engine.ActiveScene != GameScenes.Game || Manager is not { } gm) return;
        _frameTime += dt;
        FrameTime = dt * Time.TimeScale;
        if (Time.TimeScale > 0f) PlayTime += dt * Time.TimeScale;

        if (gm.winMenu.GameObject.ActiveInHierarchy) { Finish(0, "the win screen shows: mission complete"); return; }
        if (gm.lose_screen.ActiveInHierarchy) { Finish(1, "the lose screen shows: mission failed"); return; }
        if (PlayTime > TimeLimit || _frameTime > TimeLimit * 1.5f)
        {
            Finish(1, $"time limit of {TimeLimit:0} s passed");
            return;
        }
        if (HandleScreens()) return;
        if (!_started) return;
        // A mouse player drives with the on-screen wheel: the steering the settings' choice sets.
        if (Input.MouseOnly && Truck is { steeringWheelControl: false })
        {
            gm.SetStereringType(1);
            Say("steering: the wheel (settings)");
        }
        if (!StepPlan() && !Finished)
        {
            // Free ride has no win: there the plan's end is the job done.
            if (ShowingMe && Level == 0) Finish(0, "shown what there was to show");
            else Finish(1, "the plan ran out before the mission was won");
        }
    }

    /// <summary>One frame of the plan: the innermost running routine takes its step; one that ends hands back to
    /// its caller in the same frame. False once the whole plan has ended.</summary>
    private bool StepPlan()
    {
        while (_plan.Count > 0)
        {
            IEnumerator top = _plan.Peek();
            if (!top.MoveNext()) { _plan.Pop(); continue; }
            if (top.Current is IEnumerator sub) { _plan.Push(sub); continue; }
            return true;
        }
        return false;
    }

    /// <summary>Closes ads and the tutorial and presses START, each by a click on its button. True while a screen
    /// is in the way.</summary>
    private bool HandleScreens()
    {
        if (Input.Clicking) return true;
        GameManager gm = Manager!;
        if (QVAdsManager.Instance is { } ads && ads.IsAlive && ads.Transform.Find("AdCanvas") is { } adCanvas
            && adCanvas.GameObject.ActiveInHierarchy)
            return ClickButton(adCanvas, "CloseButton", "close the ad");
        if (gm.tutorialObject.ActiveInHierarchy)
            return ClickButton(gm.tutorialObject.Transform, "GotIt", "close the tutorial");
        if (gm.taskController.textManager is { } tm && tm.IsAlive && tm.textObject.ActiveInHierarchy)
            return ClickButton(tm.textObject.Transform, "StartButton", "press START");
        if (!_started && Time.TimeScale > 0f)
        {
            _started = true;
            Say("level running");
        }
        return !_started;
    }

    private bool ClickButton(Transform screen, string name, string what)
    {
        Transform? button = screen.FindDeep(name);
        if (button == null || !button.GameObject.ActiveInHierarchy) return true;
        if (!Input.Click(button.GameObject)) return true;
        if (_lastScreenAction != what) Say(what);
        _lastScreenAction = what;
        return true;
    }

    /// <summary>Ends the run as won by the plan's own measure (tools and tests that are not a mission).</summary>
    public void Succeed(string why) => Finish(0, why);

    private void Finish(int code, string why)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
        Input.ReleaseAll();
        Say(string.Format(CultureInfo.InvariantCulture, "{0} ({1} after {2:0.0} s of game time)", why, code == 0 ? "won" : "lost", PlayTime));
        if (ShowingMe) return;
        GameBoot.ExitCode = code;
        if (QuitOnFinish) _engine.RequestQuit();
    }
}
