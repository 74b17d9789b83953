using System.Collections;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// SHOW ME: sits in front of the device's input. While the player plays it passes their input through untouched;
/// asked to take over it starts a pilot on the level as it stands, whose keys, sticks and clicks then reach the game
/// through the same path as the player's. The first thing the player does on any device (a key or pad button going
/// down, a stick or trigger pushed past its dead zone, a mouse button or the wheel) hands the controls back in that
/// same frame: the pilot's input is dropped whole and the player's frame goes through as it is.
/// </summary>
public sealed class ShowMePilot : IShowMePilot, IInputSource
{
    private readonly EngineCore _engine;
    private readonly IInputSource? _device;
    /// <summary>The device's own last frame, so the player's presses are told from what they already held.</summary>
    private readonly InputFrame _last = new();
    /// <summary>The sticks as they were at the take-over: a pad resting off centre is not a push.</summary>
    private readonly float[] _axesAtStart = new float[(int)PadAxis.Count];
    private Autopilot? _pilot;

    public ShowMePilot(EngineCore engine, IInputSource? device)
    {
        _engine = engine;
        _device = device;
        engine.SceneLoaded += _ => HandBack();
    }

    /// <summary>Puts SHOW ME in front of whatever feeds the engine's input now and offers it to the game.</summary>
    public static ShowMePilot Attach(EngineCore engine)
    {
        var showMe = new ShowMePilot(engine, engine.InputSource);
        engine.InputSource = showMe;
        ShowMe.Pilot = showMe;
        return showMe;
    }

    public bool Driving => _pilot != null;
    public long HandedBackFrame { get; private set; } = -1;
    /// <summary>The pilot now driving, or the last one (what it did stays readable after the hand-back).</summary>
    public Autopilot? Pilot { get; private set; }
    /// <summary>Why the controls last came back: "player" when they took them, else how the pilot's run ended.</summary>
    public string LastHandBack { get; private set; } = "";

    public void TakeOver()
    {
        if (_pilot != null || _engine.ActiveScene != GameScenes.Game) return;
        int level = PlayerData.missionLevel;
        var input = new AutopilotInputSource();
        _pilot = Pilot = new Autopilot(_engine, level, input, From) { ShowingMe = true, QuitOnFinish = false, TimeLimit = float.PositiveInfinity };
        Array.Copy(_last.PadAxes, _axesAtStart, _axesAtStart.Length);
        _pilot.Say(level == 0 ? "SHOW ME in free ride: the nearest job" : $"SHOW ME on level {level}, from where it stands");
    }

    public void HandBack() => HandBack("");

    private void HandBack(string why)
    {
        if (_pilot == null) return;
        _pilot.Input.ReleaseAll();
        LastHandBack = why;
        if (why.Length > 0) _pilot.Say($"SHOW ME: controls back to the player ({why})");
        _pilot = null;
        HandedBackFrame = _engine.FrameCount;
    }

    public void Poll(InputFrame frame, float deltaTime)
    {
        // The device reads on from its own last frame, never from what the pilot wrote over it.
        _last.CopyTo(frame);
        frame.MouseWheel = 0f;
        _device?.Poll(frame, deltaTime);
        if (_pilot != null)
        {
            if (PlayerActed(frame)) HandBack("player");
            else if (_pilot.Finished) HandBack(_pilot.Won ? "done" : "the pilot stopped");
        }
        frame.CopyTo(_last);
        if (_pilot == null) return;

        Vector2 pointer = frame.MousePosition;
        bool clicking = _pilot.Input.Clicking;
        _pilot.Input.Poll(frame, deltaTime);
        // The pilot only borrows the pointer for a click; otherwise it stays where the player's hand left it.
        if (!clicking && !_pilot.Input.Clicking) frame.MousePosition = pointer;
    }

    private bool PlayerActed(InputFrame now)
    {
        for (int k = 1; k < InputFrame.KeyCount; k++)
            if (now.Keys[k] && !_last.Keys[k]) return true;
        for (int b = 0; b < now.MouseButtons.Length; b++)
            if (now.MouseButtons[b] && !_last.MouseButtons[b]) return true;
        if (now.MouseWheel != 0f) return true;
        if (!now.PadConnected) return false;
        for (int b = 0; b < now.PadButtons.Length; b++)
            if (now.PadButtons[b] && !_last.PadButtons[b]) return true;
        const float dz = Binding.DefaultDeadZone;
        for (int a = 0; a < now.PadAxes.Length; a++)
        {
            float v = now.PadAxes[a];
            if (MathF.Abs(v) <= dz) continue;
            // Pushed out of the dead zone, or moved well away from where it rested when the pilot took over.
            if (MathF.Abs(_last.PadAxes[a]) <= dz || MathF.Abs(v - _axesAtStart[a]) > 2f * dz) return true;
        }
        return false;
    }

    /// <summary>The pilot's plan from the level as it stands: ready to drive, then the level's own plan, which
    /// counts what is done already; in free ride the nearest job, once.</summary>
    private static IEnumerator From(Autopilot p)
    {
        yield return ReadyToDrive(p);
        yield return p.Level == 0 ? Forestry.OneJob(p) : MissionPlans.For(p);
    }

    /// <summary>Undoes what a player may have left set that the plans take as given at a level's start: the crane
    /// controls up, the engine off, the brakes locked, the gear lever in reverse.</summary>
    public static IEnumerator ReadyToDrive(Autopilot p)
    {
        VehicleController? vc = p.Truck;
        if (vc == null) yield break;
        bool ready = vc.engineRunning && !vc.lockBreac && !vc.reverseGear;
        if (CraneWork.Rig.Find(p) is { } rig && rig.Panel.ActiveSelf)
        {
            // The forestry plans switch between the crane and driving themselves; the rest only drive.
            if (ready && p.Level is not (1 or 6)) yield break;
            yield return CraneWork.Controls(p, rig, crane: false);
        }
        if (!vc.engineRunning && !vc.engineStarting)
        {
            p.Say("start the engine (E)");
            yield return CraneWork.Tap(p, Key.E);
            for (float t = 0f; !vc.engineRunning && t < 8f; t += p.FrameTime) yield return null;
        }
        if (vc.lockBreac)
        {
            p.Say("release the brake lock (L)");
            yield return CraneWork.Tap(p, Key.L);
            for (float t = 0f; vc.lockBreac && t < 1f; t += p.FrameTime) yield return null;
        }
        if (vc.reverseGear) yield return Towing.Shift(p, vc, reverse: false);
    }
}
