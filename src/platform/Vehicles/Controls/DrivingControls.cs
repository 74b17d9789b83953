using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Keyboard and gamepad driving input, the same in every on-screen control layout.</summary>
public static class DrivingControls
{
    private const float StickDeadZone = 0.12f;

    public static float Gas(InputState i) =>
        MathF.Max(i.GetKey(Key.W) || i.GetKey(Key.Up) ? 1f : 0f, i.GetPadAxis(PadAxis.RightTrigger));

    public static float Brake(InputState i) =>
        MathF.Max(i.GetKey(Key.S) || i.GetKey(Key.Down) ? 1f : 0f, i.GetPadAxis(PadAxis.LeftTrigger));

    public static float Steer(InputState i)
    {
        float keys = (i.GetKey(Key.D) || i.GetKey(Key.Right) ? 1f : 0f) - (i.GetKey(Key.A) || i.GetKey(Key.Left) ? 1f : 0f);
        float stick = i.GetPadAxis(PadAxis.LeftX);
        if (MathF.Abs(stick) < StickDeadZone) stick = 0f;
        return Math.Clamp(keys + stick, -1f, 1f);
    }

    public static bool Handbrake(InputState i) => i.GetKey(Key.Space) || i.GetPad(PadButton.B);
    public static bool Boost(InputState i) => i.GetKey(Key.LeftShift);

    /// <summary>The desktop's stand-in for tilting the device: the mouse's horizontal position across the window,
    /// full tilt at <paramref name="range"/> of the width either side of the centre.</summary>
    public static float Tilt(InputState i, float range)
    {
        if (!i.Current.Focused || i.ScreenSize.X <= 0f) return 0f;
        float x = i.MousePosition.X / i.ScreenSize.X * 2f - 1f;
        if (MathF.Abs(x) < 0.04f) return 0f;
        return Math.Clamp(x / MathF.Max(range, 0.05f), -1f, 1f);
    }
}
