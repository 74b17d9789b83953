namespace TimberHaul.Engine;

/// <summary>What a physics step reads. A frame may run no step or several; a press that came and went between two
/// steps still reads as held, and its down edge shows, in exactly one step, so FixedUpdate code sees every press
/// once whatever the frame rate.</summary>
public sealed partial class InputState
{
    private readonly bool[] _keySinceStep = new bool[InputFrame.KeyCount];
    private readonly bool[] _keyAtStep = new bool[InputFrame.KeyCount];
    private readonly bool[] _mouseSinceStep = new bool[3];
    private readonly bool[] _mouseAtStep = new bool[3];
    private readonly bool[] _padSinceStep = new bool[(int)PadButton.Count];
    private readonly bool[] _padAtStep = new bool[(int)PadButton.Count];

    /// <summary>Set by the engine while a physics step runs: the reads then answer for the step.</summary>
    internal bool InStep { get; set; }

    /// <summary>Notes what is down this frame for the next step to see.</summary>
    private void LatchForStep()
    {
        bool[] keys = _current.Keys;
        for (int i = 0; i < keys.Length; i++) _keySinceStep[i] |= keys[i];
        for (int i = 0; i < _mouseSinceStep.Length; i++) _mouseSinceStep[i] |= _current.MouseButtons[i];
        for (int i = 0; i < _padSinceStep.Length; i++) _padSinceStep[i] |= GetPadNow((PadButton)i);
        foreach (VirtualControl c in _controls.Values) c.LatchForStep();
    }

    /// <summary>End of a physics step: what it saw becomes the state the next step's edges are measured from.</summary>
    internal void EndStep()
    {
        for (int i = 0; i < _keyAtStep.Length; i++) { _keyAtStep[i] = StepKey(i); _keySinceStep[i] = false; }
        for (int i = 0; i < _mouseAtStep.Length; i++) { _mouseAtStep[i] = StepMouse(i); _mouseSinceStep[i] = false; }
        for (int i = 0; i < _padAtStep.Length; i++) { _padAtStep[i] = StepPad(i); _padSinceStep[i] = false; }
        foreach (VirtualControl c in _controls.Values) c.EndStep();
        InStep = false;
    }

    private bool StepKey(int k) => _current.Keys[k] || _keySinceStep[k];
    private bool StepMouse(int b) => _current.MouseButtons[b] || _mouseSinceStep[b];
    private bool StepPad(int b) => GetPadNow((PadButton)b) || _padSinceStep[b];
    private bool GetPadNow(PadButton b) => _current.PadConnected && _current.PadButtons[(int)b];

    internal sealed partial class VirtualControl
    {
        private bool _pressedSinceStep;
        private bool _pressedAtStep;
        private float _latchedValue;

        /// <summary>Called whenever the value may have changed outside a step (poll, on-screen controls).</summary>
        internal void LatchForStep()
        {
            if (!Pressed) return;
            _pressedSinceStep = true;
            _latchedValue = Value;
        }

        internal void EndStep()
        {
            _pressedAtStep = StepPressed;
            _pressedSinceStep = false;
        }

        internal bool StepPressed => Pressed || _pressedSinceStep;
        internal bool StepDown => StepPressed && !_pressedAtStep;
        internal bool StepUp => !StepPressed && _pressedAtStep;
        /// <summary>The value now, or, when a press was let go before any step saw it, the value it was held at.</summary>
        internal float StepValue => Pressed || !_pressedSinceStep ? Value : _latchedValue;
    }
}
