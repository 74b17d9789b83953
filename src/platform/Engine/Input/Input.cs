/*
 * Forwards each call to the input state of the engine that is current at that moment, and stores
 * nothing itself.
 */
namespace TimberHaul.Engine;

/// <summary>Static access to the current engine's input.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every access, so callers follow a change of the current engine.
    /// </summary>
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
    /// <summary>
    /// InputBindings.Evaluate reads only actions of this mode and of "common"; the others get value
    /// 0.
    /// </summary>
    public static string Mode { get => S.Mode; set => S.Mode = value; }
    public static InputBindings Bindings => S.Bindings;
}
