using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Turns the scrollbar on its own object into a spring-loaded, press-and-hold crane lever. Desktop keys
/// and the gamepad hold the same lever through named input axes, so the knob shows what they do.</summary>
public class ManipulatorScrollbar : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool pressed;
    public float value = 0.5f;

    /// <summary>Input axis that holds the lever from keys or a gamepad (empty: none); its sign picks the side.</summary>
    public string keyAxis = "";
    /// <summary>Optional second axis read with the opposite sign (a close/open pair of buttons).</summary>
    public string keyAxisNegative = "";
    /// <summary>+1: a positive axis pushes the knob above the middle; -1: below it.</summary>
    public float keyDirection = 1f;

    private bool _pointerHeld;
    private bool _keyHeld;
    private InputState? _input;
    private Action<InputState>? _afterPoll;

    protected override void Awake() => Release();

    protected override void OnEnable()
    {
        Release();
        _input = EngineCore.Current.Input;
        _afterPoll ??= ReadKeys;
        _input.AfterPoll += _afterPoll;
    }

    protected override void OnDisable()
    {
        Release();
        if (_input != null && _afterPoll != null) _input.AfterPoll -= _afterPoll;
        _input = null;
    }

    protected override void Update()
    {
        if (pressed) value = GetComponent<Scrollbar>()!.Value;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _pointerHeld = true;
        _keyHeld = false;
        pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pointerHeld = false;
        pressed = false;
        GetComponent<Scrollbar>()!.Value = 0.5f;
    }

    private void Release()
    {
        _pointerHeld = false;
        _keyHeld = false;
        Scrollbar? s = GetComponent<Scrollbar>();
        if (s != null) s.Value = 0.5f;
        value = 0.5f;
        pressed = false;
    }

    /// <summary>Runs right after the input poll, before the frame's physics steps, so a lever held by a key moves
    /// its joint in the same frame and stops in the frame the key comes up.</summary>
    private void ReadKeys(InputState input)
    {
        if (_pointerHeld || keyAxis.Length == 0) return;
        float a = input.GetAxis(keyAxis);
        if (keyAxisNegative.Length != 0) a -= input.GetAxis(keyAxisNegative);
        Scrollbar s = GetComponent<Scrollbar>()!;
        if (MathF.Abs(a) > 0.05f)
        {
            _keyHeld = true;
            s.Value = 0.5f + 0.5f * Math.Clamp(a * keyDirection, -1f, 1f);
            value = s.Value;
            pressed = true;
        }
        else if (_keyHeld)
        {
            _keyHeld = false;
            pressed = false;
            s.Value = 0.5f;
        }
    }
}
