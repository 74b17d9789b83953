using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>Shows on the on-screen controls what the keys, a pad or the SHOW ME pilot do with them: the wheel turns
/// with the steering, the pedals light up as they are pressed, the crane's sticks lean. Only the picture changes;
/// what the controls feed stays theirs. (The crane's levers show their keys themselves.)</summary>
public class ControlsMirror : Behaviour
{
    /// <summary>Degrees per second the shown wheel follows the steering: a hand turning it, not a jump.</summary>
    private const float WheelFollow = 720f;

    private VehicleController? _vc;
    private readonly PedalControl?[] _pedals = new PedalControl?[5];
    private readonly Image?[] _images = new Image?[5];
    private readonly Color[] _colours = new Color[5];
    private OnScreenStick? _slew, _hand;
    private float _wheelShown;

    protected override void LateUpdate()
    {
        GameManager? gm = GameManager.instance;
        if (gm == null || !gm.IsAlive) return;
        if (_vc == null || !_vc.IsAlive) Find(gm);
        if (_vc == null) return;
        InputState input = EngineCore.Current.Input;

        float steer = input.GetAxis(DrivingControls.Steer);
        ShowPedal(0, input.GetAxis(DrivingControls.Gas));
        ShowPedal(1, input.GetAxis(DrivingControls.Brake));
        ShowPedal(2, input.GetButton(DrivingControls.Handbrake) ? 1f : 0f);
        ShowPedal(3, MathF.Max(0f, -steer));
        ShowPedal(4, MathF.Max(0f, steer));

        // The wheel shows the keys' and the pad's steering while no pointer turns it (its own angle is then back at
        // the centre); a wheel in a pointer's hands, or still springing back from one, is left to itself.
        if (_vc.steeringWheel is { } wheel)
        {
            if (wheel.held || MathF.Abs(wheel.angle) > 0.01f) _wheelShown = 0f;
            else if (steer != 0f || _wheelShown != 0f)
            {
                _wheelShown = Mathf.MoveTowards(_wheelShown, Math.Clamp(steer, -1f, 1f) * wheel.maximumAngle, WheelFollow * Time.UnscaledDeltaTime);
                (wheel.wheelGraphic ?? wheel.Transform).LocalRotation = Quat.Euler(0f, 0f, -_wheelShown);
            }
        }

        if (gm.craneGUI.ActiveInHierarchy)
        {
            _slew?.Show(new Vector2(input.GetAxis(Manipulator.AxisStickHor), input.GetAxis(Manipulator.AxisStickVer)));
            _hand?.Show(new Vector2(input.GetAxis(Manipulator.AxisHandHor), input.GetAxis(Manipulator.AxisHandVer)));
        }
    }

    private void Find(GameManager gm)
    {
        _vc = gm.player.GetComponent<VehicleController>();
        if (_vc == null) return;
        _pedals[0] = _vc.gasPedal;
        _pedals[1] = _vc.brakePedal;
        _pedals[2] = _vc.handbrakePedal;
        _pedals[3] = _vc.leftPedal;
        _pedals[4] = _vc.rightPedal;
        for (int i = 0; i < _pedals.Length; i++)
        {
            _images[i] = _pedals[i]?.GetComponent<Image>();
            if (_images[i] is Image img) _colours[i] = img.Color;
        }
        _slew = gm.craneGUI.Transform.FindDeep("SlewStick")?.GetComponent<OnScreenStick>();
        _hand = gm.craneGUI.Transform.FindDeep("HandStick")?.GetComponent<OnScreenStick>();
    }

    /// <summary>A pedal pressed by its own pointer or by the input it stands for shows brighter. Only its colour
    /// changes: its size and place are where a pointer finds it.</summary>
    private void ShowPedal(int i, float bound)
    {
        PedalControl? p = _pedals[i];
        if (p == null || _images[i] is not Image img) return;
        float v = Math.Clamp(MathF.Max(p.input, bound), 0f, 1f);
        img.Color = Color.Lerp(_colours[i], Color.White, 0.45f * v);
    }
}
