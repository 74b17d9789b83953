/*
 * Steps one forest through the engine's physics layer and through a bare Jitter world, and divides
 * the two times. BodyStarts, TreePos and the count constants feed both builders, but shape sizes,
 * masses and the ground are written out in each, so they have to be changed in pairs. Every timed
 * round builds its own world and stirs the boxes before each step with its own frame counter. Ray
 * queries come last, on a separate engine that is not stirred.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TimberHaul.Engine;

namespace TimberHaul.Bench;

/// <summary>A forest scene through the engine's physics layer and the same bodies in a bare Jitter world:
/// 400 static capsule trees, 40 dynamic boxes kept awake and stirred every second, 20 static trigger zones, a ground.
/// The bare world has no zones (it has no triggers); the ratio is what the layer costs on top of Jitter.</summary>
public sealed class PhysicsBench : IBenchSection
{
    public string Name => "physics";
    public int Order => 20;

    private const int Trees = 400, Bodies = 40, Zones = 20;

    private static (Vector3 pos, Vector3 vel)[] BodyStarts()
    {
        // The fixed seed makes every call return the same starts, which keeps the two worlds
        // comparable. Adding or reordering draws from rnd changes the scene for both.
        var rnd = new Random(7);
        var list = new (Vector3, Vector3)[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            // Between the trees of the 5 m grid, stacked in pairs so some bodies rest on others.
            var p = new Vector3(-47.5f + 5f * rnd.Next(20), 0.5f + (i % 2) * 1.1f, -47.5f + 5f * rnd.Next(20));
            // Each horizontal part lies from -2 up to, but not including, 2; the boxes start with
            // no vertical speed.
            var v = new Vector3((float)rnd.NextDouble() * 4f - 2f, 0f, (float)rnd.NextDouble() * 4f - 2f);
            list[i] = (p, v);
        }
        return list;
    }

    /// <summary>
    /// Twenty trees to a row, 5 m apart: i = 0 stands at (-50, -50), i = 21 at (-45, -45) and i =
    /// 399 at (45, 45). The centre is 4 m up, so an 8 m trunk just reaches the ground at height 0.
    /// </summary>
    private static Vector3 TreePos(int i) => new(-50f + 5f * (i % 20), 4f, -50f + 5f * (i / 20));

    /// <summary>
    /// Sits on each zone so that delivering the stay callbacks is part of the engine's cost.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int n;
        protected override void OnTriggerStay(Collider other) => n++;
    }

    private static EngineCore BuildEngine(bool multithreaded, out Rigidbody[] bodies)
    {
        var engine = new EngineCore(new EngineOptions());
        var list = new List<Rigidbody>();
        engine.RegisterScene("forest", () =>
        {
            var ground = new GameObject("ground");
            // Half the box's 1 m thickness below zero, which puts the top face at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(220, 1, 220);
            for (int i = 0; i < Trees; i++)
            {
                var t = new GameObject("tree" + i);
                t.Transform.Position = TreePos(i);
                var c = t.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                c.Height = 8f;
            }
            foreach (var (pos, vel) in BodyStarts())
            {
                var b = new GameObject("box");
                b.Transform.Position = pos;
                b.AddComponent<BoxCollider>().Size = Vector3.One;
                var rb = b.AddComponent<Rigidbody>();
                rb.Mass = 20f;
                rb.Velocity = vel;
                list.Add(rb);
            }
            for (int i = 0; i < Zones; i++)
            {
                var z = new GameObject("zone" + i);
                // Two rows of ten along x, from -45 to 45: i = 13 is centred at x = -15, z = 20.
                // At 1.5 m up, a 3 m high zone rests on the ground.
                z.Transform.Position = new Vector3(-45f + 10f * (i % 10), 1.5f, i < 10 ? -20f : 20f);
                var c = z.AddComponent<BoxCollider>();
                c.Size = new Vector3(6, 3, 6);
                c.IsTrigger = true;
                z.AddComponent<Counter>();
            }
        });
        // Loading runs the callback above, which fills list; the array may only be taken from it
        // afterwards.
        engine.LoadSceneNow("forest");
        // Sleeping bodies would make steps cheaper as the run goes on. BuildRaw turns deactivation
        // off as well, and the two must agree for the ratio to mean anything.
        engine.Physics.World.AllowDeactivation = false;
        engine.Physics.Multithreaded = multithreaded;
        bodies = list.ToArray();
        return engine;
    }

    private static World BuildRaw(out RigidBody[] bodies)
    {
        var list = new List<RigidBody>();
        var w = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var ground = w.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -0.5f, 0);
        ground.AddShape(new BoxShape(220, 1, 220));
        for (int i = 0; i < Trees; i++)
        {
            var t = w.CreateRigidBody();
            t.MotionType = MotionType.Static;
            Vector3 p = TreePos(i);
            t.Position = new JVector(p.X, p.Y, p.Z);
            // Jitter's length leaves out the round caps: 7.4 + 2 × 0.3 = 8, the full height the
            // engine's capsule is given.
            t.AddShape(new CapsuleShape(0.3f, 7.4f));
        }
        foreach (var (pos, vel) in BodyStarts())
        {
            var b = w.CreateRigidBody();
            b.Position = new JVector(pos.X, pos.Y, pos.Z);
            b.AddShape(new BoxShape(1f));
            // Comes after AddShape because the inertia is worked out from the shapes the body
            // already has.
            b.SetMassInertia(20f);
            b.Velocity = new JVector(vel.X, vel.Y, vel.Z);
            list.Add(b);
        }
        bodies = list.ToArray();
        return w;
    }

    /// <summary>Keeps the boxes sliding so contacts keep changing and nothing settles.</summary>
    private static void Stir(Rigidbody[] bodies, ref int frame)
    {
        frame++;
        if (frame % 50 != 0) return;
        for (int i = 0; i < bodies.Length; i++)
        {
            // The heading turns by 0.7 rad at each stir and from one box to the next. At frame
            // 100, box 3 gets (2 + 3) × 0.7 = 3.5 rad, so a velocity of about -1.87 in x and -0.70
            // in z. Horizontal speed is thus 2 for every box, while the vertical part is kept so
            // that falling goes on undisturbed.
            float a = (frame / 50 + i) * 0.7f;
            bodies[i].Velocity = new Vector3(MathF.Cos(a) * 2f, bodies[i].Velocity.Y, MathF.Sin(a) * 2f);
        }
    }

    /// <summary>
    /// The same stirring for Jitter's own body type. Period, angle and speed must match the
    /// overload above, or the two sides would be timed on different motion.
    /// </summary>
    private static void Stir(RigidBody[] bodies, ref int frame)
    {
        frame++;
        if (frame % 50 != 0) return;
        for (int i = 0; i < bodies.Length; i++)
        {
            float a = (frame / 50 + i) * 0.7f;
            bodies[i].Velocity = new JVector(MathF.Cos(a) * 2f, bodies[i].Velocity.Y, MathF.Sin(a) * 2f);
        }
    }

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        int warm = quick ? 100 : 500, iters = quick ? 300 : 2000;

        double Engine(bool mt, out double bytes)
        {
            EngineCore e = BuildEngine(mt, out Rigidbody[] bodies);
            int frame = 0;
            // Frame is given the same time step that Raw passes to World.Step, so both sides
            // advance equally per call. The engine's time covers the whole frame, callbacks
            // included. The counter is shared with the allocation pass below, so the stirring
            // rhythm carries on through it.
            double us = Measure.MedianMicros(warm, iters, () => { Stir(bodies, ref frame); e.Frame(EngineCore.FixedStep); });
            bytes = Measure.BytesPerCall(warm, iters, () => { Stir(bodies, ref frame); e.Frame(EngineCore.FixedStep); });
            return us;
        }

        double Raw(bool mt)
        {
            World w = BuildRaw(out RigidBody[] bodies);
            int frame = 0;
            return Measure.MedianMicros(warm, iters, () => { Stir(bodies, ref frame); w.Step(EngineCore.FixedStep, mt); });
        }

        // A throw-away round first, so both sides run fully tiered-up code: whichever ran first otherwise lost.
        Raw(false);
        Engine(false, out _);
        double engine1 = Engine(false, out double bytes1);
        double raw1 = Raw(false);
        // The byte count is dropped here: BytesPerCall reads the calling thread's counter alone
        // and would miss what other threads allocate.
        double engineMt = Engine(true, out _);
        double rawMt = Raw(true);
        yield return new BenchFigure("step, 400 trees + 40 bodies + 20 triggers, 1 thread", engine1, "µs median");
        yield return new BenchFigure("raw Jitter2 step, same bodies, 1 thread", raw1, "µs median");
        // Above 1 is the layer's extra cost: 1.25 means a quarter more time than bare Jitter.
        yield return new BenchFigure("engine / raw, 1 thread", engine1 / raw1, "ratio");
        yield return new BenchFigure("step, same scene, multithreaded", engineMt, "µs median");
        yield return new BenchFigure("raw Jitter2 step, multithreaded", rawMt, "µs median");
        yield return new BenchFigure("multithreaded / single, engine", engineMt / engine1, "ratio");
        yield return new BenchFigure("allocated per step, steady state", bytes1, "bytes");

        EngineCore q = BuildEngine(false, out _);
        q.RunFrames(10);
        var buffer = new RaycastHit[32];
        // Starts 2 m before the first tree of the row at z = -50, at mid-trunk height and above
        // the 3 m zones. A 30 m ray ends at x = -22, so it crosses the six trees from x = -50 to
        // -25, well within the buffer's 32 places.
        var origin = new Vector3(-52f, 4f, -50f);
        // No frames run between queries, so all repeats meet the same scene. The counts here are
        // the same in a quick run.
        double ray = Measure.MedianMicros(200, 5000, () => q.Physics.Raycast(origin, Vec.Right, out _, 30f));
        double rayBytes = Measure.BytesPerCall(200, 5000, () => q.Physics.Raycast(origin, Vec.Right, out _, 30f));
        double all = Measure.MedianMicros(200, 5000, () => q.Physics.RaycastNonAlloc(origin, Vec.Right, buffer, 30f));
        double allBytes = Measure.BytesPerCall(200, 5000, () => q.Physics.RaycastNonAlloc(origin, Vec.Right, buffer, 30f));
        yield return new BenchFigure("nearest ray, 30 m through a tree row", ray, "µs median");
        yield return new BenchFigure("allocated per nearest ray", rayBytes, "bytes");
        yield return new BenchFigure("all-hits ray (non-alloc), 30 m", all, "µs median");
        yield return new BenchFigure("allocated per all-hits ray (non-alloc)", allBytes, "bytes");
    }
}
