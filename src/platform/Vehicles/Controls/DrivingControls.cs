using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>The driving actions with their keyboard and gamepad defaults (rebindable through the settings), the
/// same in every on-screen control layout.</summary>
public static class DrivingControls
{
    public const string Mode = "driving";
    public const string Gas = "Gas";
    public const string Brake = "Brake";
    public const string Steer = "Steer";
    public const string Handbrake = "Handbrake";
    public const string Boost = "Boost";
    public const string Engine = "EngineStartStop";
    public const string Tow = "Tow";
    public const string Headlights = "Headlights";
    /// <summary>Read by the game's gear lever and brake lock; registered here with the other driving keys.</summary>
    public const string GearLever = "GearLever";
    public const string BrakeLock = "BrakeLock";

    /// <summary>Registers the driving actions once per input state; later calls change nothing.</summary>
    public static void Register(InputState input)
    {
        InputBindings b = input.Bindings;
        if (b.Find(Mode, Gas) != null) return;
        // With the mouse alone the left button is the finger on the wheel, so the other two buttons are the pedals.
        b.Register(Mode, Gas, Key.W, Key.Up, Binding.OfAxis(PadAxis.RightTrigger, AxisHalf.Positive), Binding.OfMouse(MouseButton.Right));
        b.Register(Mode, Brake, Key.S, Key.Down, Binding.OfAxis(PadAxis.LeftTrigger, AxisHalf.Positive), Binding.OfMouse(MouseButton.Middle));
        b.Register(Mode, Steer, Binding.OfKeys(Key.A, Key.D), Binding.OfKeys(Key.Left, Key.Right), Binding.OfAxis(PadAxis.LeftX));
        b.Register(Mode, Handbrake, Key.Space, PadButton.B);
        b.Register(Mode, Boost, Key.LeftShift, PadButton.RightStick);
        b.Register(Mode, Engine, Key.E, PadButton.DpadDown);
        b.Register(Mode, Tow, Key.T, PadButton.X);
        b.Register(Mode, Headlights, Key.H, PadButton.DpadLeft);
        b.Register(Mode, GearLever, Key.R, PadButton.Y);
        b.Register(Mode, BrakeLock, Key.L, PadButton.LB);
    }

    /// <summary>The desktop's stand-in for tilting the device: the mouse's horizontal position across the window,
    /// full tilt at <paramref name="range"/> of the half-width either side of the centre.</summary>
    public static float Tilt(InputState i, float range)
    {
        if (!i.Current.Focused || i.ScreenSize.X <= 0f) return 0f;
        float x = i.MousePosition.X / i.ScreenSize.X * 2f - 1f;
        if (MathF.Abs(x) < 0.04f) return 0f;
        return Math.Clamp(x / MathF.Max(range, 0.05f), -1f, 1f);
    }
}
