namespace TimberHaul.Engine;

/// <summary>The physics world of one engine (placeholder until the Jitter2 layer lands).</summary>
public sealed partial class PhysicsWorld
{
    private readonly EngineCore _engine;
    public PhysicsWorld(EngineCore engine) { _engine = engine; }
    internal void Step(float dt) { }
    internal void DispatchEvents() { }
    internal void FlushRemovals() { }
    /// <summary>Computes interpolated poses of moving bodies for drawing, alpha = fraction of a step past the last one.</summary>
    internal void PrepareRender(float alpha) { }
}

public abstract partial class Collider : Component { }

public sealed partial class Collision { }
