using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests;

/// <summary>A fresh engine per test, with exceptions rethrown so no fault hides in the log.</summary>
public sealed class TestWorld
{
    public EngineCore Engine { get; }

    public TestWorld(string? dataDir = null, int seed = 1)
    {
        Engine = new EngineCore(new EngineOptions { DataDirectory = dataDir, RethrowExceptions = true, RandomSeed = seed });
    }

    /// <summary>Builds a scene from the given code and loads it the way the game does.</summary>
    public TestWorld Load(Action build, string name = "test")
    {
        Engine.RegisterScene(name, build);
        Engine.LoadSceneNow(name);
        return this;
    }

    public void Frames(int n, float dt = 0.02f) => Engine.RunFrames(n, dt);
    public void Frame(float dt = 0.02f) => Engine.Frame(dt);
}

/// <summary>Records lifecycle calls in a shared journal.</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    protected override void Awake() => Journal.Add($"{label}.Awake");
    protected override void OnEnable() => Journal.Add($"{label}.OnEnable");
    protected override void Start() => Journal.Add($"{label}.Start");
    protected override void FixedUpdate() => Journal.Add($"{label}.Fixed");
    protected override void Update() => Journal.Add($"{label}.Update");
    protected override void OnDisable() => Journal.Add($"{label}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
}
