using Raylib_cs;
using EMouseButton = TimberHaul.Engine.MouseButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace TimberHaul.Engine.Desktop;

/// <summary>Keyboard, mouse, gamepad 0, window size and focus from raylib into the engine's input frame.
/// Engine key codes are GLFW's, so keys pass through one to one.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Key[] s_keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private const int Pad = 0;

    public void Poll(InputFrame frame, float deltaTime)
    {
        foreach (Key k in s_keys) frame.Keys[(int)k] = Raylib.IsKeyDown((KeyboardKey)(int)k);
        // A key pressed and let go between two polls is only in raylib's queue of presses: it reads as down for
        // this one frame, and the next poll finds it up.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k > 0 && k < InputFrame.KeyCount) frame.Keys[k] = true;
        frame.MousePosition = Raylib.GetMousePosition();
        Button(frame, EMouseButton.Left, RMouseButton.Left);
        Button(frame, EMouseButton.Right, RMouseButton.Right);
        Button(frame, EMouseButton.Middle, RMouseButton.Middle);
        frame.MouseWheel = Raylib.GetMouseWheelMove();
        frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        frame.Focused = Raylib.IsWindowFocused();

        frame.PadConnected = Raylib.IsGamepadAvailable(Pad);
        if (!frame.PadConnected)
        {
            Array.Clear(frame.PadButtons);
            Array.Clear(frame.PadAxes);
            return;
        }
        // raylib numbers buttons from 1 (0 is "unknown") in the same order as PadButton.
        for (int b = 0; b < (int)PadButton.Count; b++)
            frame.PadButtons[b] = Raylib.IsGamepadButtonDown(Pad, (GamepadButton)(b + 1));
        frame.PadAxes[(int)PadAxis.LeftX] = Dead(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX));
        // Sticks read +1 when pushed up, as the engine's Y axis points up.
        frame.PadAxes[(int)PadAxis.LeftY] = -Dead(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        frame.PadAxes[(int)PadAxis.RightX] = Dead(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX));
        frame.PadAxes[(int)PadAxis.RightY] = -Dead(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        // Triggers rest at -1 in raylib; the engine reads 0 released .. 1 fully pressed.
        frame.PadAxes[(int)PadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger));
        frame.PadAxes[(int)PadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger));
    }

    /// <summary>raylib keeps no queue of clicks, but a click that came and went between two polls leaves the
    /// button released this poll while the frame (still holding the last poll) saw it up: that is a click, down
    /// for this one frame.</summary>
    private static void Button(InputFrame frame, EMouseButton mine, RMouseButton theirs)
    {
        bool wasDown = frame.MouseButtons[(int)mine];
        bool down = Raylib.IsMouseButtonDown(theirs);
        frame.MouseButtons[(int)mine] = down || (!wasDown && Raylib.IsMouseButtonReleased(theirs));
    }

    private static float Dead(float v) => MathF.Abs(v) < 0.12f ? 0f : Math.Clamp(v, -1f, 1f);
    private static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);

    /// <summary>Adds SDL-format controller mappings from a file (e.g. gamecontrollerdb.txt) on top of the
    /// database built into raylib; a missing file is fine.</summary>
    public static void LoadExtraMappings(string path, Log log)
    {
        if (!File.Exists(path)) return;
        try
        {
            string text = File.ReadAllText(path);
            if (text.Length > 4 * 1024 * 1024) { log.Warning($"Ignoring controller mappings '{path}': file too large."); return; }
            int ok = Raylib.SetGamepadMappings(text);
            log.Info($"Controller mappings from '{path}': {(ok > 0 ? "loaded" : "rejected")}");
        }
        catch (IOException ex)
        {
            log.Warning($"Could not read controller mappings '{path}': {ex.Message}");
        }
    }
}
