namespace TimberHaul.Engine;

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
