using TimberHaul.Engine;

namespace TimberHaul.Game.Autopilot;

/// <summary>
/// Raw input written by the pilot: held and tapped keys, gamepad sticks, triggers and buttons, and mouse clicks at
/// screen points. It replaces the device's keys, mouse and pad (a pilot and a hand on the keyboard would fight) but
/// keeps the window's size and focus from the source it wraps. <see cref="BeforeFrame"/> runs first in each poll,
/// so the pilot decides on what the previous frame left on screen, as a player does.
/// </summary>
public sealed class AutopilotInputSource : IInputSource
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

    /// <summary>Called at the start of every poll with the frame time.</summary>
    public Action<float>? BeforeFrame { get; set; }

    /// <summary>True while a queued click has not been released yet.</summary>
    public bool Clicking => _clickPhase > 0 || _clicks.Count > 0;

    public void Hold(Key key, bool down) => _held[(int)key] = down;
    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>Presses a key for two frames, then leaves it up for at least one, so each tap is one press edge.</summary>
    public void Tap(Key key)
    {
        int k = (int)key;
        if (_tapLeft[k] > 0 || _tapGap[k] > 0) return;
        _tapLeft[k] = TapFrames;
    }

    public bool Tapping(Key key) => _tapLeft[(int)key] > 0 || _tapGap[(int)key] > 0;

    public void HoldPad(PadButton b, bool down) => _padHeld[(int)b] = down;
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
        Click(rt.ScreenCenter);
        return true;
    }

    public void Poll(InputFrame frame, float deltaTime)
    {
        _inner?.Poll(frame, deltaTime);
        BeforeFrame?.Invoke(deltaTime);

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

        frame.PadConnected = true;
        for (int b = 0; b < _padHeld.Length; b++)
        {
            bool tap = _padTapLeft[b] > 0;
            if (tap) _padTapLeft[b]--;
            frame.PadButtons[b] = _padHeld[b] || tap;
        }
        Array.Copy(_axes, frame.PadAxes, _axes.Length);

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
}
