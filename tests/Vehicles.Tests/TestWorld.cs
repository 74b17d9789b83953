/*
 * Runs an engine with a fixed random seed and scripted input, so a scene test can be repeated. The
 * object is its own engine's input source: Load enters a scene, Frames advances it, and Poll
 * passes on the keys and mouse state the test has set.
 */
using TimberHaul.Engine;

namespace TimberHaul.Vehicles.Tests;

/// <summary>A fresh engine per test with exceptions rethrown, and keys a test can hold down.</summary>
public sealed class TestWorld : IInputSource
{
    private readonly HashSet<Key> _held = new();

    public EngineCore Engine { get; }

    public TestWorld()
    {
        Engine = new EngineCore(new EngineOptions { RethrowExceptions = true, RandomSeed = 1 });
        Engine.InputSource = this;
    }

    public TestWorld Load(Action build)
    {
        Engine.RegisterScene("test", build);
        Engine.LoadSceneNow("test");
        return this;
    }

    public void Hold(Key k) => _held.Add(k);
    public void Release(Key k) => _held.Remove(k);
    public Vector2 Mouse = new(640, 360);
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>
    /// Each frame is 0.02 s, so 50 frames make one simulated second.
    /// </summary>
    public void Frames(int n) => Engine.RunFrames(n, 0.02f);

    void IInputSource.Poll(InputFrame frame, float deltaTime)
    {
        // Cleared first so that a released key does not stay down from an earlier poll.
        Array.Clear(frame.Keys);
        foreach (Key k in _held) frame.Keys[(int)k] = true;
        frame.MousePosition = Mouse;
        Array.Copy(MouseButtons, frame.MouseButtons, MouseButtons.Length);
    }
}
