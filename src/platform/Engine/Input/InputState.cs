namespace TimberHaul.Engine;

/// <summary>Keyboard keys; the values match GLFW's key codes so a backend can map them one to one.</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons in the common layout (Xbox names; A is the bottom face button).</summary>
public enum PadButton
{
    DpadUp = 0, DpadRight, DpadDown, DpadLeft, Y, B, A, X, LB, LT, RB, RT, Back, Guide, Start, LeftStick, RightStick, Count,
}

public enum PadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>One frame of raw device state, filled by the platform (or a replay) at the start of a frame.</summary>
public sealed class InputFrame
{
    public const int KeyCount = 350;
    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public float MouseWheel;
    public bool PadConnected;
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    /// <summary>Sticks -1..1 (y down, as the pads report it); triggers 0 released .. 1 fully pressed.</summary>
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    /// <summary>Window size in pixels, so the UI can scale its canvases.</summary>
    public Vector2 ScreenSize = new(1280, 720);
    public bool Focused = true;

    public void CopyTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
        other.MouseWheel = MouseWheel;
        other.PadConnected = PadConnected;
        Array.Copy(PadButtons, other.PadButtons, PadButtons.Length);
        Array.Copy(PadAxes, other.PadAxes, PadAxes.Length);
        other.ScreenSize = ScreenSize;
        other.Focused = Focused;
    }

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        MouseWheel = 0;
    }
}

/// <summary>Where raw input comes from: the window, a replay file, a test script or an autopilot.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame, float deltaTime);
}

/// <summary>The input the game reads this frame: raw state with edges, plus named virtual axes and buttons.
/// A name's value combines what on-screen controls write (<see cref="SetAxis"/>, <see cref="SetButton"/>) with what
/// its key and gamepad bindings read this frame (<see cref="Bindings"/>), taking the larger magnitude; a name counts
/// as pressed at a magnitude of 0.5 or more.</summary>
public sealed partial class InputState
{
    private InputFrame _current = new();
    private InputFrame _previous = new();
    private readonly Dictionary<string, VirtualControl> _controls = new(StringComparer.Ordinal);

    public InputState() : this(null, null) { }

    public InputState(Settings? settings, Log? log)
    {
        Bindings = new InputBindings(this, settings, log);
    }

    public InputFrame Current => _current;
    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MousePosition - _previous.MousePosition;
    public float MouseWheel => _current.MouseWheel;
    public Vector2 ScreenSize => _current.ScreenSize;
    public bool PadConnected => _current.PadConnected;

    /// <summary>Key and gamepad bindings of the named actions, per control mode.</summary>
    public InputBindings Bindings { get; }

    /// <summary>Which set of bindings is live besides <see cref="InputBindings.CommonMode"/> ("driving", "crane").
    /// The truck is what the player controls first, so driving is the default.</summary>
    public string Mode { get; set; } = "driving";

    /// <summary>While on-screen buttons are navigated with the pad (set by the UI each frame), the D-pad and A move
    /// and press the selection and feed no bound action: on a frozen screen they must not also start the engine
    /// or switch the camera.</summary>
    public bool PadNavigating { get; set; }

    public static bool IsNavigationButton(PadButton b) =>
        b is PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight or PadButton.A;

    /// <summary>Extra per-frame work (bindings, on-screen sticks) hooked in by higher layers; runs after the
    /// bindings have been read for the frame.</summary>
    public event Action<InputState>? AfterPoll;

    internal void BeginFrame(IInputSource? source, float dt)
    {
        foreach (VirtualControl c in _controls.Values) c.PreviousPressed = c.Pressed;
        (_previous, _current) = (_current, _previous);
        _previous.CopyTo(_current);
        _current.MouseWheel = 0;
        source?.Poll(_current, dt);
        Bindings.Evaluate();
        AfterPoll?.Invoke(this);
        LatchForStep();
    }

    // Inside a physics step these answer for the step (InputState.Steps.cs): edges since the last step, and
    // presses that came and went between two steps.
    public bool GetKey(Key k) => k != Key.None && (InStep ? StepKey((int)k) : _current.Keys[(int)k]);
    public bool GetKeyDown(Key k) => k != Key.None && (InStep ? StepKey((int)k) && !_keyAtStep[(int)k] : _current.Keys[(int)k] && !_previous.Keys[(int)k]);
    public bool GetKeyUp(Key k) => k != Key.None && (InStep ? !StepKey((int)k) && _keyAtStep[(int)k] : !_current.Keys[(int)k] && _previous.Keys[(int)k]);
    public bool GetMouseButton(MouseButton b) => InStep ? StepMouse((int)b) : _current.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => InStep ? StepMouse((int)b) && !_mouseAtStep[(int)b] : _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => InStep ? !StepMouse((int)b) && _mouseAtStep[(int)b] : !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];
    public bool GetPad(PadButton b) => InStep ? StepPad((int)b) : GetPadNow(b);
    public bool GetPadDown(PadButton b) => InStep ? StepPad((int)b) && !_padAtStep[(int)b] : _current.PadConnected && _current.PadButtons[(int)b] && !_previous.PadButtons[(int)b];
    public bool GetPadUp(PadButton b) => InStep ? !StepPad((int)b) && _padAtStep[(int)b] : _current.PadConnected && !_current.PadButtons[(int)b] && _previous.PadButtons[(int)b];
    public float GetPadAxis(PadAxis a) => _current.PadConnected ? _current.PadAxes[(int)a] : 0f;

    /// <summary>The first key that went down this frame, for a "press a key" rebinding prompt.</summary>
    public bool TryGetAnyKeyDown(out Key key)
    {
        for (int i = 1; i < InputFrame.KeyCount; i++)
            if (_current.Keys[i] && !_previous.Keys[i] && Enum.IsDefined((Key)i)) { key = (Key)i; return true; }
        key = Key.None;
        return false;
    }

    public bool TryGetAnyPadButtonDown(out PadButton button)
    {
        for (int i = 0; i < (int)PadButton.Count; i++)
            if (GetPadDown((PadButton)i)) { button = (PadButton)i; return true; }
        button = PadButton.Count;
        return false;
    }

    /// <summary>A named virtual axis in -1..1: the larger in magnitude of what controls wrote and what the
    /// bindings read; 0 when nothing feeds it.</summary>
    public float GetAxis(string name) => _controls.TryGetValue(name, out VirtualControl? c) ? (InStep ? c.StepValue : c.Value) : 0f;
    public void SetAxis(string name, float value)
    {
        VirtualControl c = Control(name);
        c.Axis = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f);
        if (!InStep) c.LatchForStep();
    }

    public bool GetButton(string name) => _controls.TryGetValue(name, out VirtualControl? c) && (InStep ? c.StepPressed : c.Pressed);
    public bool GetButtonDown(string name) => _controls.TryGetValue(name, out VirtualControl? c) && (InStep ? c.StepDown : c.Pressed && !c.PreviousPressed);
    public bool GetButtonUp(string name) => _controls.TryGetValue(name, out VirtualControl? c) && (InStep ? c.StepUp : !c.Pressed && c.PreviousPressed);
    public void SetButton(string name, bool value)
    {
        VirtualControl c = Control(name);
        c.Button = value;
        if (!InStep) c.LatchForStep();
    }

    internal VirtualControl Control(string name)
    {
        if (!_controls.TryGetValue(name, out VirtualControl? c))
        {
            c = new VirtualControl();
            _controls.Add(name, c);
        }
        return c;
    }

    internal Dictionary<string, VirtualControl>.ValueCollection Controls => _controls.Values;

    /// <summary>One named value: what on-screen controls wrote plus what the bindings read this frame.</summary>
    internal sealed partial class VirtualControl
    {
        public float Axis;
        public bool Button;
        public float Bound;
        public bool PreviousPressed;

        public float Value
        {
            get
            {
                float v = Axis;
                if (Button && MathF.Abs(v) < 1f) v = 1f;
                return MathF.Abs(Bound) > MathF.Abs(v) ? Bound : v;
            }
        }

        public bool Pressed => MathF.Abs(Value) >= InputBindings.PressPoint;
    }
}

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    private static InputState S => EngineCore.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static float GetAxis(string name) => S.GetAxis(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);
    public static string Mode { get => S.Mode; set => S.Mode = value; }
    public static InputBindings Bindings => S.Bindings;
}
