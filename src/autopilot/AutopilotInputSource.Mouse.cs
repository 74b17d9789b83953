using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// Mouse-alone play. One pointer holds one on-screen control at a time, so the requests the pilot holds together
/// share it the way a player's hand would: while driving the handbrake pedal (held only at a stop), else the wheel
/// while it must turn, else the gas or brake pedal; the crane's sticks and levers in turn, a few frames each. While
/// the pointer is on the wheel, gas and brake are the right and middle buttons, pressed on a share of frames that
/// matches the push asked for. A tapped key is a click on its button, after the held control is let go.
/// </summary>
public sealed partial class AutopilotInputSource
{
    /// <summary>Frames the pointer stays on one control before it moves to the next one wanted.</summary>
    public const int SliceFrames = 6;

    /// <summary>Degrees the pointer turns the wheel per frame at most: a quick hand, not a jump.</summary>
    private const float WheelStep = 40f;

    /// <summary>The on-screen controls the pointer can hold, in the order it serves them.</summary>
    public enum MouseHold { None = -1, Handbrake, Wheel, Gas, Brake, Slew, Boom, Arm, Tilt, Grapple, Count }

    /// <summary>Play with the mouse alone: no keys, no pad; the pilot's held keys and sticks become the pointer on
    /// the on-screen controls, its gas and brake the pedals (the right and middle buttons while the pointer is on the
    /// wheel), and its taps clicks on the buttons.</summary>
    public bool MouseOnly { get; set; }

    /// <summary>The control the left button holds now.</summary>
    public MouseHold Holding => _down ? _pointerHolds : MouseHold.None;

    private readonly Queue<(Vector2 at, Key key)> _tapClicks = new();
    private readonly MouseHold[] _wanted = new MouseHold[(int)MouseHold.Count];
    private readonly Vector2[] _wantedAt = new Vector2[(int)MouseHold.Count];
    private int _wantedCount;
    private Key _clickKey = Key.None;
    private bool _down;
    private MouseHold _pointerHolds = MouseHold.None;
    private MouseHold _lastServed = MouseHold.None;
    private int _slice;
    private float _gasDuty, _brakeDuty;
    private float _wheelAngle;
    private GameManager? _controlsOf;
    private VehicleController? _truck;
    private OnScreenStick? _slewStick, _tiltStick;
    private RectTransform? _boom, _arm, _grapple;
    private readonly Transform?[] _joint = new Transform?[(int)MouseHold.Count];
    private readonly float[] _wantedWay = new float[(int)MouseHold.Count];
    private readonly float[] _stalledWay = new float[(int)MouseHold.Count];
    private Quaternion _jointAtPress;

    /// <summary>A tap on a key that has an on-screen button becomes a click on it; true when taken.</summary>
    private bool TapAsClick(Key key)
    {
        if (ClickPending(key)) return true;
        GameManager? gm = GameManager.instance is { } m && m.IsAlive ? m : null;
        if (gm == null) return false;
        Transform? button = key switch
        {
            Key.Tab => gm.driverGUI.ActiveSelf ? gm.driverGUI.Transform.FindDeep("CraneButton") : gm.craneGUI.Transform.FindDeep("DriveButton"),
            Key.R => gm.driverGUI.Transform.FindDeep("GearButton"),
            Key.T => gm.driverGUI.Transform.FindDeep("TOWButton"),
            Key.X => gm.craneGUI.Transform.FindDeep("SawButton"),
            _ => null,
        };
        if (button == null) return false;
        // Out of sight there is nothing to click: the tap is lost, as the key would be without a keyboard.
        if (!button.GameObject.ActiveInHierarchy || button.GetComponent<RectTransform>() is not { IsLaidOut: true } rt) return true;
        _tapClicks.Enqueue((rt.ScreenCenter, key));
        return true;
    }

    private bool ClickPending(Key key)
    {
        if (_clickPhase > 0 && _clickKey == key) return true;
        foreach (var (_, k) in _tapClicks)
            if (k == key) return true;
        return false;
    }

    /// <summary>The frame the game sees with the mouse alone, from what the pilot asked for in it.</summary>
    private void MouseFromRequests(InputFrame frame)
    {
        bool[] k = frame.Keys;
        float steer = Unzoned(_axes[(int)PadAxis.LeftX]);
        float gas = Unzoned(_axes[(int)PadAxis.RightTrigger]);
        float brake = Unzoned(_axes[(int)PadAxis.LeftTrigger]);

        FindControls();
        _wantedCount = 0;
        if (EngineCore.Current.Input.Mode == CraneControls.Mode) WantCrane(k);
        else if (WantDriving(k[(int)Key.Space], steer, gas, brake)) gas = brake = 0f;

        Array.Clear(k);
        Array.Clear(frame.PadButtons);
        Array.Clear(frame.PadAxes);
        frame.PadConnected = false;
        frame.MouseWheel = 0f;
        frame.MouseButtons[(int)MouseButton.Right] = Duty(ref _gasDuty, gas);
        frame.MouseButtons[(int)MouseButton.Middle] = Duty(ref _brakeDuty, brake);
        frame.MouseButtons[(int)MouseButton.Left] = PointerStep();
        frame.MousePosition = _mouse;
    }

    private static float Unzoned(float raw) =>
        MathF.Sign(raw) * MathF.Max(0f, (MathF.Abs(raw) - Binding.DefaultDeadZone) / (1f - Binding.DefaultDeadZone));

    /// <summary>Down on a share of frames as large as the push.</summary>
    private static bool Duty(ref float duty, float v)
    {
        if (v <= 0f) { duty = 0f; return false; }
        duty += MathF.Min(v, 1f);
        if (duty < 1f) return false;
        duty -= 1f;
        return true;
    }

    private void FindControls()
    {
        GameManager? gm = GameManager.instance is { } m && m.IsAlive ? m : null;
        if (gm == _controlsOf && (gm == null || _truck is { IsAlive: true })) return;
        _controlsOf = gm;
        _truck = gm?.player.GetComponent<VehicleController>();
        Transform? crane = gm?.craneGUI.Transform;
        _slewStick = crane?.FindDeep("SlewStick")?.GetComponent<OnScreenStick>();
        _tiltStick = crane?.FindDeep("HandStick")?.GetComponent<OnScreenStick>();
        _boom = crane?.FindDeep("BoomSlider")?.GetComponent<RectTransform>();
        _arm = crane?.FindDeep("ArmSlider")?.GetComponent<RectTransform>();
        _grapple = crane?.FindDeep("GrappleSlider")?.GetComponent<RectTransform>();
        Manipulator? man = gm?.player.FindDeep("Crane")?.GetComponent<Manipulator>();
        _joint[(int)MouseHold.Slew] = man?.rotTransform;
        _joint[(int)MouseHold.Boom] = man?.unit1;
        _joint[(int)MouseHold.Arm] = man?.unit2;
        _joint[(int)MouseHold.Tilt] = man?.unit3;
        _joint[(int)MouseHold.Grapple] = man?.unit4_top;
    }

    private static bool Usable(Component? c) =>
        c != null && c.IsAlive && c.GameObject.ActiveInHierarchy && c.GetComponent<RectTransform>() is { IsLaidOut: true };

    private void Want(MouseHold hold, Vector2 at, float way = 1f)
    {
        _wantedWay[(int)hold] = way;
        _wanted[_wantedCount] = hold;
        _wantedAt[_wantedCount] = at;
        _wantedCount++;
    }

    /// <summary>The handbrake pedal, else the wheel while it must turn, else the gas or brake pedal held until
    /// its eased input reaches the push asked for. True when a pedal takes the gas and brake off the buttons.</summary>
    private bool WantDriving(bool handbrake, float steer, float gas, float brake)
    {
        VehicleController? vc = _truck;
        if (vc == null) return false;
        // The handbrake is held only at a stop, where the wheel does not matter.
        if (handbrake && Usable(vc.handbrakePedal))
        {
            Want(MouseHold.Handbrake, vc.handbrakePedal!.GetComponent<RectTransform>()!.ScreenCenter);
            return false;
        }
        if (WantWheel(vc, steer)) return false;
        // The hand is free of the wheel: the on-screen pedal eases in and out, gentler on the tyres than a button.
        PedalControl? pedal = gas > 0f ? vc.gasPedal : brake > 0f ? vc.brakePedal : null;
        MouseHold which = gas > 0f ? MouseHold.Gas : MouseHold.Brake;
        if (pedal == null || !Usable(pedal)) return false;
        float push = MathF.Min(1f, gas > 0f ? gas : brake);
        if (pedal.input < push || push >= 1f) Want(which, pedal.GetComponent<RectTransform>()!.ScreenCenter);
        return true;
    }

    private bool WantWheel(VehicleController vc, float steer)
    {
        SteeringWheel? wheel = vc.steeringWheel;
        if (!Usable(wheel)) return false;
        bool holding = _down && _pointerHolds == MouseHold.Wheel;
        // Let go once it is back in the middle: it springs there anyway.
        if (MathF.Abs(steer) < 0.03f && !(holding && MathF.Abs(wheel!.angle) > 2f)) return false;
        float goal = Math.Clamp(steer, -1f, 1f) * wheel!.maximumAngle;
        // Grabbed where the wheel stands now, then turned towards the goal.
        if (!holding) _wheelAngle = wheel.angle;
        else _wheelAngle += Math.Clamp(goal - _wheelAngle, -WheelStep, WheelStep);
        RectTransform rt = wheel.GetComponent<RectTransform>()!;
        UiRect r = rt.Rect;
        float radius = Vector2.Distance(rt.LocalToScreen(r.Center), rt.LocalToScreen(r.Center + new Vector2(0.3f * MathF.Min(r.Width, r.Height), 0f)));
        float a = _wheelAngle * (MathF.PI / 180f);
        Want(MouseHold.Wheel, rt.ScreenCenter + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius);
        return true;
    }

    private void WantCrane(bool[] k)
    {
        bool K(Key key) => k[(int)key];
        Stick(MouseHold.Slew, _slewStick, K(Key.A), K(Key.D));
        Lever(MouseHold.Boom, _boom, K(Key.Up), K(Key.Down), vertical: true);
        Lever(MouseHold.Arm, _arm, K(Key.W), K(Key.S), vertical: true);
        Stick(MouseHold.Tilt, _tiltStick, K(Key.Left), K(Key.Right));
        // Left closes the grapple (its low end), right opens it.
        Lever(MouseHold.Grapple, _grapple, K(Key.Q), K(Key.E), vertical: false);
        SkipStalled();
    }

    /// <summary>A lever held a whole turn without its joint moving is at its end: while the pilot keeps asking the
    /// same way, the pointer leaves it for the ones that still move something (unless it is the only one).</summary>
    private void SkipStalled()
    {
        for (int h = 0; h < _stalledWay.Length; h++)
            if (_stalledWay[h] != 0f && (Array.IndexOf(_wanted, (MouseHold)h, 0, _wantedCount) < 0 || _wantedWay[h] != _stalledWay[h]))
                _stalledWay[h] = 0f;
        int live = 0;
        for (int i = 0; i < _wantedCount; i++)
            if (_stalledWay[(int)_wanted[i]] == 0f) live++;
        if (live == 0 || live == _wantedCount) return;
        int n = 0;
        for (int i = 0; i < _wantedCount; i++)
        {
            if (_stalledWay[(int)_wanted[i]] != 0f) continue;
            _wanted[n] = _wanted[i];
            _wantedAt[n] = _wantedAt[i];
            n++;
        }
        _wantedCount = n;
    }

    /// <summary>At the end of a turn on a lever: whether its joint moved while it was held.</summary>
    private void EndTurn()
    {
        if (_slice < SliceFrames || _pointerHolds == MouseHold.None) return;
        Transform? j = _joint[(int)_pointerHolds];
        if (j == null || j.GameObject.IsDestroyed) return;
        if (MathF.Abs(Quaternion.Dot(j.LocalRotation, _jointAtPress)) > 1f - 1e-9f) _stalledWay[(int)_pointerHolds] = _wantedWay[(int)_pointerHolds];
    }

    /// <summary>A stick pushed most of its range left or right.</summary>
    private void Stick(MouseHold hold, OnScreenStick? stick, bool left, bool right)
    {
        if (left == right || !Usable(stick)) return;
        RectTransform rt = stick!.RectTransform;
        Want(hold, rt.LocalToScreen(rt.Rect.Center + new Vector2((right ? 0.9f : -0.9f) * stick.MovementRange, 0f)), right ? 1f : -1f);
    }

    /// <summary>A press-and-hold lever pushed to one end: the top (or left) end, or the other.</summary>
    private void Lever(MouseHold hold, RectTransform? lever, bool low, bool high, bool vertical)
    {
        if (low == high || !Usable(lever)) return;
        UiRect r = lever!.Rect;
        const float inset = 0.03f;
        Vector2 at = vertical
            ? new Vector2(r.Center.X, low ? r.YMax - inset * r.Height : r.YMin + inset * r.Height)
            : new Vector2(low ? r.XMin + inset * r.Width : r.XMax - inset * r.Width, r.Center.Y);
        Want(hold, lever.LocalToScreen(at), low ? 1f : -1f);
    }

    /// <summary>One frame of the pointer: a queued click (after letting go of what it holds), else the wanted
    /// control, in turns when several are. Returns whether the left button is down.</summary>
    private bool PointerStep()
    {
        switch (_clickPhase)
        {
            case 1:
                _clickPhase = 2;
                return true;
            case 2:
                _clickPhase = 0;
                _clickKey = Key.None;
                return false;
        }
        if (_clicks.Count > 0 || _tapClicks.Count > 0)
        {
            // Let go where it is first: moving while still down would drag the held control along.
            if (_down) return LetGo();
            if (_clicks.Count > 0) { _mouse = _clicks.Dequeue(); _clickKey = Key.None; }
            else (_mouse, _clickKey) = _tapClicks.Dequeue();
            _clickPhase = 1;
            return false;
        }
        if (_down)
        {
            int i = Array.IndexOf(_wanted, _pointerHolds, 0, _wantedCount);
            if (i < 0) return LetGo();
            if (_wantedCount > 1 && _slice >= SliceFrames)
            {
                EndTurn();
                return LetGo();
            }
            _mouse = _wantedAt[i];
            _slice++;
            return true;
        }
        if (_wantedCount == 0) return false;
        int next = 0;
        for (int j = 0; j < _wantedCount; j++)
            if (_wanted[j] > _lastServed) { next = j; break; }
        _pointerHolds = _lastServed = _wanted[next];
        _mouse = _wantedAt[next];
        if (_joint[(int)_pointerHolds] is { } joint) _jointAtPress = joint.LocalRotation;
        _slice = 1;
        _down = true;
        return true;
    }

    private bool LetGo()
    {
        _down = false;
        _pointerHolds = MouseHold.None;
        return false;
    }
}
