using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

/// <summary>Static colliders made on a worker while the rest of the scene is built: the scene must come out as
/// it does without, whatever the builder does to those colliders after handing them over.</summary>
public class AttachAheadTests
{
    private sealed class Run
    {
        public TestWorld World = null!;
        public Rigidbody Ball = null!, Slider = null!;
        public bool HitDuringBuild;
        public readonly List<(long, string, string, string)> Journal = new();
    }

    // A bumpy triangle patch under a falling ball, a wall a sliding box runs into, a trigger the box crosses, and
    // five boxes the builder changes after the hand-over (moved, resized, re-layered, switched off, put under a body).
    private static Run Play(bool ahead, string change)
    {
        var r = new Run();
        r.World = new TestWorld().Load(() =>
        {
            var ground = new GameObject("Ground");
            const int n = 9;
            var heights = new float[n * n];
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++) heights[j * n + i] = 0.3f * MathF.Sin(i * 1.3f) * MathF.Cos(j * 0.9f);
            var patch = new GameObject("Patch", ground.Transform);
            patch.AddComponent<MeshCollider>().Mesh = Mesh.Heightfield(heights, n, n, 1f, new Vector3(-4, 0, -4));
            Make.Box("Floor", new Vector3(0, -0.5f, 20), new Vector3(10, 1, 20), ground.Transform);
            Make.Box("Wall", new Vector3(0, 1, 26), new Vector3(10, 2, 1), ground.Transform);
            Make.Box("Zone", new Vector3(0, 1, 18), new Vector3(10, 2, 1), ground.Transform, trigger: true);
            GameObject moved = Make.Box("Moved", new Vector3(20, 0, 0), Vector3.One, ground.Transform);
            GameObject resized = Make.Box("Resized", new Vector3(20, 0, 5), Vector3.One, ground.Transform);
            GameObject layered = Make.Box("Layered", new Vector3(20, 0, 10), Vector3.One, ground.Transform);
            GameObject off = Make.Box("Off", new Vector3(20, 0, 15), Vector3.One, ground.Transform);
            var carrier = new GameObject("Carrier", ground.Transform);
            carrier.Transform.Position = new Vector3(20, 0, 20);
            Make.Box("Carried", Vector3.Zero, Vector3.One, carrier.Transform);

            if (ahead) EngineCore.Current.Physics.AttachAhead(ground);
            // What a builder may still do: nothing of the ground is in the scene yet, so a ray finds nothing.
            r.HitDuringBuild = Physics.Raycast(new Vector3(0, 5, 0), -Vec.Up, out _, 20f);
            switch (change)
            {
                case "moved": moved.Transform.Position += new Vector3(0, 0, 2); break;
                case "resized": resized.GetComponent<BoxCollider>()!.Size = new Vector3(3, 1, 1); break;
                case "layered": layered.Layer = 8; break;
                case "switched off": off.SetActive(false); break;
                case "put under a body": Make.Body(carrier, gravity: false, kinematic: true); break;
            }

            var ball = new GameObject("Ball");
            ball.Transform.Position = new Vector3(0.3f, 3, 0.2f);
            ball.AddComponent<SphereCollider>().Radius = 0.4f;
            r.Ball = Make.Body(ball);
            GameObject slider = Make.Box("Slider", new Vector3(0, 0.5f, 12), Vector3.One);
            r.Slider = Make.Body(slider);
            Make.Listen(slider, r.Journal);
        });
        r.Slider.Velocity = new Vector3(0, 0, 8);
        return r;
    }

    private static string Along(Vector3 from, int mask = Physics.DefaultRaycastLayers) =>
        string.Join(" ", Physics.RaycastAll(from, Vec.Forward, 40f, mask).Select(h => $"{h.GameObject.Name}@{h.Distance:0.00}"));

    private static string Picture(Run r)
    {
        EngineCore.Current = r.World.Engine;
        PhysicsWorld p = r.World.Engine.Physics;
        return $"statics {p.StaticColliderCount}, bodies {p.World.RigidBodies.Count}, proxies {p.World.DynamicTree.Proxies.Count}; "
            + $"x=20: {Along(new Vector3(20, 0, -5))}; x=21.2: {Along(new Vector3(21.2f, 0, -5))}; layer 8: {Along(new Vector3(20, 0, -5), 1 << 8)}";
    }

    [Theory]
    [InlineData("none")]
    [InlineData("moved")]
    [InlineData("resized")]
    [InlineData("layered")]
    [InlineData("switched off")]
    [InlineData("put under a body")]
    public void A_scene_built_with_its_colliders_made_ahead_is_the_scene_built_without(string change)
    {
        Run plain = Play(ahead: false, change), early = Play(ahead: true, change);
        Assert.False(plain.HitDuringBuild);
        Assert.False(early.HitDuringBuild);
        Assert.Equal(Picture(plain), Picture(early));

        plain.World.Frames(150);
        early.World.Frames(150);
        // Bit for bit: the bodies are made in the order they always are, so the solver meets them in that order.
        Assert.Equal(plain.Ball.Transform.Position.ToString("R"), early.Ball.Transform.Position.ToString("R"));
        Assert.Equal(plain.Slider.Transform.Position.ToString("R"), early.Slider.Transform.Position.ToString("R"));
        Assert.Equal(plain.Journal, early.Journal);
        Assert.Contains(early.Journal, e => e.Item3 == "Enter");
        Assert.Contains(early.Journal, e => e.Item3 == "Hit" && e.Item4 == "Wall");
    }

    [Fact]
    public void Outside_a_scene_build_nothing_is_made_ahead()
    {
        var w = new TestWorld();
        EngineCore.Current = w.Engine;
        GameObject box = Make.Box("Box", Vector3.Zero, Vector3.One);
        w.Engine.Physics.AttachAhead(box);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vec.Up, out RaycastHit hit, 20f));
        Assert.Equal("Box", hit.GameObject.Name);
        Assert.Equal(1, w.Engine.Physics.StaticColliderCount);
    }
}
