using TimberHaul.Engine;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// Raw input written by the pilot: held and tapped keys, gamepad sticks, triggers and buttons, and mouse clicks at
/// screen points. It replaces the device's keys, mouse and pad (a pilot and a hand on the keyboard would fight) but
/// keeps the window's size and focus from the source it wraps. <see cref="BeforeFrame"/> runs first in each poll,
/// so the pilot decides on what the previous frame left on screen, as a player does.
/// </summary>
public sealed partial class AutopilotInputSource : IInputSource
{
    /// <summary>Frames a tapped key or button stays down; two so that no reader can miss it.</summary>
    private const int TapFrames = 2;

    private readonly IInputSource? _inner;
    private readonly bool[] _held = new bool[InputFrame.KeyCount];
    private readonly int[] _tapLeft = new int[InputFrame.KeyCount];
    private readonly int[] _tapGap = new int[InputFrame.KeyCount];
    private readonly bool[] _padHeld = new bool[(int)PadButton.Count];
    private readonly int[] _padTapLeft = new int[(int)PadButton.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly Queue<Vector2> _clicks = new();
    private Vector2 _mouse = new(-1, -1);
    private int _clickPhase;

    public AutopilotInputSource(IInputSource? inner = null) { _inner = inner; }

    /// <summary>Play with the gamepad alone: the keys the pilot presses reach the game as the pad's buttons and
    /// sticks bound to the same actions in the current controls mode, and a click on a button becomes D-pad
    /// navigation to it and A (which works where the pad can reach buttons: frozen screens and menus).</summary>
    public bool PadOnly { get; set; }

    /// <summary>Play with the keyboard alone: the pad's triggers and sticks the pilot sets reach the game as the
    /// keys bound to the same actions, pressed for a share of frames that matches how far they are pushed (a
    /// player's short taps), and a click on a button becomes arrow-key navigation to it and Enter.</summary>
    public bool KeysOnly { get; set; }

    private readonly float[] _duty = new float[(int)PadAxis.Count * 2];
    private Button? _padTarget;
    private int _padSteps;
    private int _padPause;

    /// <summary>Called at the start of every poll with the frame time.</summary>
    public Action<float>? BeforeFrame { get; set; }

    /// <summary>True while a queued click has not been released yet.</summary>
    public bool Clicking => (_clickPhase > 0 && _clickKey == Key.None) || _clicks.Count > 0 || _padTarget != null;

    public void Hold(Key key, bool down) => _held[(int)key] = down;
    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>Presses a key for two frames, then leaves it up for at least one, so each tap is one press edge.</summary>
    public void Tap(Key key)
    {
        if (MouseOnly && TapAsClick(key)) return;
        int k = (int)key;
        if (_tapLeft[k] > 0 || _tapGap[k] > 0) return;
        _tapLeft[k] = TapFrames;
    }

    public bool Tapping(Key key) => _tapLeft[(int)key] > 0 || _tapGap[(int)key] > 0 || (MouseOnly && ClickPending(key));

    public void TapPad(PadButton b) => _padTapLeft[(int)b] = TapFrames;

    /// <summary>A gamepad axis as a bound action will read it: the binding's dead zone is added back in, so a
    /// request of 0.3 reads as 0.3 after the default dead zone.</summary>
    public void SetAxis(PadAxis axis, float value)
    {
        float v = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f);
        float a = MathF.Abs(v);
        _axes[(int)axis] = a < 1e-4f ? 0f : MathF.Sign(v) * (Binding.DefaultDeadZone + a * (1f - Binding.DefaultDeadZone));
    }

    public void ReleaseAll()
    {
        Array.Clear(_held);
        Array.Clear(_padHeld);
        Array.Clear(_axes);
    }

    /// <summary>Queues a left click at a window point (top-left origin): move there, press, release, one frame each.</summary>
    public void Click(Vector2 screenPoint) => _clicks.Enqueue(screenPoint);

    /// <summary>Clicks the centre of a UI element as it was laid out last frame.</summary>
    public bool Click(GameObject element)
    {
        RectTransform? rt = element.GetComponent<RectTransform>();
        if (rt == null || !rt.IsLaidOut) return false;
        if (PadOnly || KeysOnly)
        {
            Button? b = element.GetComponent<Button>();
            UiSystem ui = EngineCore.Current.Ui;
            // In play the D-pad and A keep their game meanings: an on-screen button is out of the pad's reach.
            if (b == null || !(ui.PadNavigationAlways || Time.TimeScale == 0f)) return false;
            _padTarget = b;
            _padSteps = 0;
            return true;
        }
        Click(rt.ScreenCenter);
        return true;
    }

    public void Poll(InputFrame frame, float deltaTime)
    {
        _inner?.Poll(frame, deltaTime);
        BeforeFrame?.Invoke(deltaTime);
        _frameDt = deltaTime;
        float gas = _axes[(int)PadAxis.RightTrigger], brake = _axes[(int)PadAxis.LeftTrigger];
        // The pilot drives forward: if a held brake has put the truck into reverse on the pedals, braking is the
        // gas pedal now, and so is going forward.
        if (BackingOnPedals())
        {
            _axes[(int)PadAxis.RightTrigger] = MathF.Max(gas, brake);
            _axes[(int)PadAxis.LeftTrigger] = 0f;
        }
        try { PollRequests(frame); }
        finally
        {
            _axes[(int)PadAxis.RightTrigger] = gas;
            _axes[(int)PadAxis.LeftTrigger] = brake;
        }
    }

    private bool BackingOnPedals()
    {
        if (EngineCore.Current.Input.Mode == CraneControls.Mode) return false;
        FindControls();
        return _truck is { PedalReversing: true, reverseGear: false };
    }

    private void PollRequests(InputFrame frame)
    {

        for (int k = 0; k < InputFrame.KeyCount; k++)
        {
            bool tap = false;
            if (_tapLeft[k] > 0)
            {
                tap = true;
                if (--_tapLeft[k] == 0) _tapGap[k] = 1;
            }
            else if (_tapGap[k] > 0)
            {
                _tapGap[k]--;
                // The gap frame must read as up even if the key is also held.
                frame.Keys[k] = false;
                continue;
            }
            frame.Keys[k] = _held[k] || tap;
        }

        frame.PadConnected = !KeysOnly;
        if (PadOnly || KeysOnly) NavigateToTarget();
        for (int b = 0; b < _padHeld.Length; b++)
        {
            bool tap = _padTapLeft[b] > 0;
            if (tap) _padTapLeft[b]--;
            frame.PadButtons[b] = _padHeld[b] || tap;
        }
        Array.Copy(_axes, frame.PadAxes, _axes.Length);
        HandbrakeWhenStopped(frame);
        if (PadOnly) KeysToPad(frame);
        if (KeysOnly) PadToKeys(frame);
        if (MouseOnly)
        {
            MouseFromRequests(frame);
            return;
        }

        frame.MouseWheel = 0f;
        frame.MouseButtons[(int)MouseButton.Right] = false;
        frame.MouseButtons[(int)MouseButton.Middle] = false;
        bool down = false;
        switch (_clickPhase)
        {
            case 0:
                if (_clicks.Count > 0)
                {
                    _mouse = _clicks.Dequeue();
                    _clickPhase = 1;
                }
                break;
            case 1:
                down = true;
                _clickPhase = 2;
                break;
            default:
                _clickPhase = 0;
                break;
        }
        frame.MousePosition = _mouse;
        frame.MouseButtons[(int)MouseButton.Left] = down;
    }

    /// <summary>One step towards pressing the target button: a D-pad tap towards it, or A once it is selected.
    /// Every third frame, so each tap is its own press.</summary>
    private void NavigateToTarget()
    {
        if (_padTarget == null) return;
        if (_padPause > 0) { _padPause--; return; }
        _padPause = 3;
        Button target = _padTarget;
        if (!target.IsAlive || !target.IsActiveAndEnabled || ++_padSteps > 40) { _padTarget = null; return; }
        Button? at = EngineCore.Current.Ui.PadSelected;
        if (at == target)
        {
            Press(PadButton.A, Key.Enter);
            _padTarget = null;
            return;
        }
        if (at == null || !at.IsActiveAndEnabled) { Press(PadButton.DpadDown, Key.Down); return; }
        Vector2 d = target.RectTransform.ScreenCenter - at.RectTransform.ScreenCenter;
        if (MathF.Abs(d.X) > MathF.Abs(d.Y)) Press(d.X > 0f ? PadButton.DpadRight : PadButton.DpadLeft, d.X > 0f ? Key.Right : Key.Left);
        else Press(d.Y > 0f ? PadButton.DpadDown : PadButton.DpadUp, d.Y > 0f ? Key.Down : Key.Up);
    }

    private void Press(PadButton b, Key k)
    {
        if (KeysOnly) Tap(k);
        else TapPad(b);
    }

    /// <summary>The triggers and sticks set this frame, as the keys bound to the same actions (pressed on a share of
    /// frames as large as the push); then the pad reads as not there.</summary>
    private void PadToKeys(InputFrame frame)
    {
        float[] axes = frame.PadAxes;
        bool[] k = frame.Keys;
        void Keys(PadAxis a, Key minus, Key plus)
        {
            float raw = axes[(int)a];
            float v = MathF.Sign(raw) * MathF.Max(0f, (MathF.Abs(raw) - Binding.DefaultDeadZone) / (1f - Binding.DefaultDeadZone));
            int slot = (int)a * 2 + (v < 0f ? 0 : 1);
            _duty[(int)a * 2 + (v < 0f ? 1 : 0)] = 0f;
            _duty[slot] += MathF.Abs(v);
            if (_duty[slot] >= 1f)
            {
                _duty[slot] -= 1f;
                k[(int)(v < 0f ? minus : plus)] = true;
            }
        }
        if (EngineCore.Current.Input.Mode == CraneControls.Mode)
        {
            Keys(PadAxis.LeftX, Key.A, Key.D);
            Keys(PadAxis.LeftY, Key.W, Key.S);
            Keys(PadAxis.RightY, Key.Up, Key.Down);
            Keys(PadAxis.RightX, Key.Left, Key.Right);
        }
        else
        {
            Keys(PadAxis.RightTrigger, Key.None, Key.W);
            Keys(PadAxis.LeftTrigger, Key.None, Key.S);
            KeepRolling(k);
            SteerKeys(k, Unzoned(axes[(int)PadAxis.LeftX]));
        }
        k[(int)Key.None] = false;
        Array.Clear(frame.PadButtons);
        Array.Clear(axes);
    }

    /// <summary>Both pedals up for a moment and the engine holds the truck back. When the pilot only lets the pace
    /// drift down (no gas and no brake asked for) it does what a driver rolling on does: a touch of gas now and then,
    /// before the engine braking sets in, so the truck slows as gently as the pilot's plan expects.</summary>
    private void KeepRolling(bool[] k)
    {
        FindControls();
        if (k[(int)Key.W] || k[(int)Key.S] || Unzoned(_axes[(int)PadAxis.LeftTrigger]) > 0f
            || _truck is not { } vc || vc.reverseGear || vc.PedalReversing || vc.Dynamics.ForwardSpeed < 1f)
        {
            _pedalsUp = 0f;
            return;
        }
        _pedalsUp += _frameDt;
        if (_pedalsUp + _frameDt < KeepRollingEvery) return;
        k[(int)Key.W] = true;
        _pedalsUp = 0f;
    }

    /// <summary>Under the delay before engine braking starts once the pedals are up.</summary>
    private const float KeepRollingEvery = 0.2f;
    private float _pedalsUp;
    private float _frameDt = 0.02f;

    /// <summary>Brake held at a standstill backs the truck up; with the keyboard the pilot brakes to stand still,
    /// so once stopped on full brake it also pulls the handbrake, as a driver waiting does.</summary>
    private void HandbrakeWhenStopped(InputFrame frame)
    {
        if (!KeysOnly || EngineCore.Current.Input.Mode == CraneControls.Mode) return;
        FindControls();
        if (_truck is not { } vc || vc.reverseGear || vc.PedalReversing) return;
        // Not while steering: with the mouse alone the one hand would have to leave the wheel for the handbrake.
        if (MathF.Abs(vc.Dynamics.ForwardSpeed) >= 0.3f || MathF.Abs(Unzoned(_axes[(int)PadAxis.LeftX])) > 0.05f) return;
        if (Unzoned(_axes[(int)PadAxis.LeftTrigger]) >= 0.95f && Unzoned(_axes[(int)PadAxis.RightTrigger]) < 0.05f)
            frame.Keys[(int)Key.Space] = true;
    }

    /// <summary>Keyboard steering is eased (it turns at a limited rate and asks for less lock at speed), so short
    /// taps would barely move it: like a player watching the on-screen wheel, hold A or D while the truck steers
    /// less than wanted that way and let go once it is there.</summary>
    private void SteerKeys(bool[] k, float want)
    {
        FindControls();
        float now = _truck?.steerInput ?? 0f;
        const float Slack = 0.03f;
        if (want > now + Slack) k[(int)Key.D] = true;
        else if (want < now - Slack) k[(int)Key.A] = true;
        else if (MathF.Abs(want) > Slack && MathF.Abs(want) >= MathF.Abs(now)) k[want > 0f ? (int)Key.D : (int)Key.A] = true;
    }

    /// <summary>The keys pressed this frame, as the pad's buttons and sticks bound to the same actions; then no
    /// key is down at all.</summary>
    private static void KeysToPad(InputFrame frame)
    {
        bool[] k = frame.Keys;
        bool K(Key key) => k[(int)key];
        void Button(PadButton b, bool on) { if (on) frame.PadButtons[(int)b] = true; }
        void Axis(PadAxis a, float v) { if (v != 0f) frame.PadAxes[(int)a] = Math.Clamp(frame.PadAxes[(int)a] + v, -1f, 1f); }
        static float Pair(bool minus, bool plus) => (plus ? 1f : 0f) - (minus ? 1f : 0f);

        Button(PadButton.Back, K(Key.Tab));
        Button(PadButton.Start, K(Key.Escape));
        Button(PadButton.DpadUp, K(Key.C));
        if (EngineCore.Current.Input.Mode == CraneControls.Mode)
        {
            Button(PadButton.RB, K(Key.Q));
            Button(PadButton.LB, K(Key.E));
            Button(PadButton.A, K(Key.X));
            Axis(PadAxis.LeftX, Pair(K(Key.A), K(Key.D)));
            // Stick up reads negative: W (arm out) and ↑ (boom up) are the sticks pushed up.
            Axis(PadAxis.LeftY, Pair(K(Key.W), K(Key.S)));
            Axis(PadAxis.RightY, Pair(K(Key.Up), K(Key.Down)));
            Axis(PadAxis.RightX, Pair(K(Key.Left), K(Key.Right)));
        }
        else
        {
            Button(PadButton.Y, K(Key.R));
            Button(PadButton.B, K(Key.Space));
            Button(PadButton.X, K(Key.T));
            Button(PadButton.DpadDown, K(Key.E));
            Button(PadButton.LB, K(Key.L));
            Axis(PadAxis.RightTrigger, K(Key.W) || K(Key.Up) ? 1f : 0f);
            Axis(PadAxis.LeftTrigger, K(Key.S) || K(Key.Down) ? 1f : 0f);
            Axis(PadAxis.LeftX, Pair(K(Key.A) || K(Key.Left), K(Key.D) || K(Key.Right)));
        }
        Array.Clear(k);
    }
}
