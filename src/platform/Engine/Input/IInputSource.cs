namespace TimberHaul.Engine;

/// <summary>Where raw input comes from: the window, a replay file, a test script or an autopilot.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame, float deltaTime);
}
