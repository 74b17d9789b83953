/*
 * Runs small physics scenes and checks how rigid bodies behave: repeatable simulation, taking over
 * colliders, response to forces, interpolated drawing, kinematic carrying and instantiation.
 * Scenes are built with the Make helpers inside the callback given to TestWorld.Load, stepped with
 * Frame or Frames, and then checked through transforms, bodies, ray hits or a contact journal.
 * Objects needed after loading are declared outside the callback and assigned within it, so Load
 * has to run before they are used. The repeatability test gets its poses from RunBusyScene, which
 * builds a new world on every call.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

public class BodyTests
{
    /// <summary>A pile of boxes and balls, a kinematic pusher, a joint and a trigger, run for 10 seconds.</summary>
    private static List<(Vector3, Quaternion)> RunBusyScene(bool multithreaded = false)
    {
        var w = new TestWorld();
        // Set before Load, so the threading choice is already in force when the first bodies are
        // created.
        w.Engine.Physics.Multithreaded = multithreaded;
        var all = new List<Transform>();
        GameObject pusher = null!;
        w.Load(() =>
        {
            Make.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Make.Box("zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
            // Indices 0, 3, 6 and 9 become balls and the other eight become boxes. Positions,
            // angles and masses (5 to 16) all come from i, with no random source, so every run
            // starts from the same state.
            for (int i = 0; i < 12; i++)
            {
                var go = i % 3 == 0
                    ? Make.Sphere("ball" + i, new Vector3((i % 4) * 0.7f - 1f, 1 + i * 0.9f, (i % 3) * 0.4f), 0.4f)
                    : Make.Box("box" + i, new Vector3((i % 4) * 0.6f - 1f, 1 + i * 0.9f, (i % 2) * 0.3f), new Vector3(0.8f, 0.6f, 0.7f));
                go.Transform.Rotation = Quat.Euler(i * 7f, i * 13f, i * 3f);
                Make.Body(go, mass: 5f + i);
                all.Add(go.Transform);
            }
            pusher = Make.Box("pusher", new Vector3(-8, 0.5f, 0), new Vector3(1, 1, 4));
            Make.Body(pusher, kinematic: true);
            var hanger = Make.Box("hanger", new Vector3(5, 3, 0), new Vector3(0.3f, 2, 0.3f));
            Make.Body(hanger, mass: 10f);
            var j = hanger.AddComponent<ConfigurableJoint>();
            // The hanger is 2 high, so a local anchor at y = 1 lies on its top face, at world
            // height 4. No connected body is set, and the hanger swings from that point.
            j.Anchor = new Vector3(0, 1, 0);
            j.AngularXMotion = ConfigurableJointMotion.Limited;
            j.LowAngularXLimit = new SoftJointLimit(-20f);
            j.HighAngularXLimit = new SoftJointLimit(20f);
            j.AngularYMotion = ConfigurableJointMotion.Free;
            j.AngularZMotion = ConfigurableJointMotion.Free;
            hanger.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 300), ForceMode.Impulse);
            all.Add(hanger.Transform);
            all.Add(pusher.Transform);
        });
        for (int f = 0; f < 500; f++)
        {
            // The pusher is moved through its transform before the frame, so the frame's step sees
            // the new place. At 0.03 per frame of 0.02 s it travels at 1.5 units per second, from
            // -8 to 6.97 at f = 499.
            pusher.Transform.Position = new Vector3(-8 + f * 0.03f, 0.5f, 0);
            w.Frame(0.02f);
        }
        // The order is fixed: the twelve pile objects, then the hanger, then the pusher. Two runs
        // can therefore be compared entry by entry.
        return all.Select(t => (t.Position, t.Rotation)).ToList();
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_identical_poses()
    {
        var first = RunBusyScene();
        var second = RunBusyScene();
        // The tuples are compared without a tolerance, so a difference in the last bit of one
        // coordinate fails the test. The multithreaded run has to match the single-threaded one
        // just as exactly.
        Assert.Equal(first, second);
        Assert.Equal(first, RunBusyScene(multithreaded: true));
        Assert.Contains(first, p => p.Item1.Y < 3f);
    }

    [Fact]
    public void A_body_added_at_run_time_takes_over_static_colliders_and_gives_them_back_when_removed()
    {
        GameObject log = null!;
        var w = new TestWorld().Load(() =>
        {
            Make.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            log = new GameObject("log");
            log.Transform.Position = new Vector3(0, 3, 0);
            log.Transform.Rotation = Quat.Euler(0, 30, 0);
            var cap = log.AddComponent<CapsuleCollider>();
            cap.Radius = 0.25f;
            cap.Height = 3f;
            cap.Direction = 2;
            Make.Box("knot", new Vector3(0, 0, 1), new Vector3(0.6f, 0.6f, 0.2f), log.Transform);
        });
        w.Frames(10);
        // Without a Rigidbody the log is static, so gravity leaves it at exactly 3 after ten
        // frames.
        Assert.Equal(3f, log.Transform.Position.Y);

        var rb = Make.Body(log, mass: 30f);
        Assert.NotNull(rb.Body);
        // Both the log's own capsule and the box on its child "knot" must now name the new body,
        // and the log must not have jumped while they changed hands.
        Assert.All(log.GetComponentsInChildren<Collider>(), c => Assert.Same(rb, c.AttachedRigidbody));
        Assert.Equal(3f, log.Transform.Position.Y, 3);
        w.Frames(100);
        // The ground's top is at y = 0 and the capsule's radius is 0.25, so the centre comes to
        // rest a little above that. The range leaves room for the log to lean on its knot.
        Assert.InRange(log.Transform.Position.Y, 0.2f, 0.6f);

        GameObject.Destroy(rb);
        w.Frame();
        Assert.All(log.GetComponentsInChildren<Collider>(), c => Assert.Null(c.AttachedRigidbody));
        Vector3 resting = log.Transform.Position;
        // The ray goes down through the log's centre, while the knot sits one unit along the log,
        // so it is the capsule that is hit. With the body gone, the hit has to name the log itself
        // and carry no Rigidbody.
        Assert.True(Physics.Raycast(new Vector3(resting.X, 5, resting.Z), Vec.Down, out RaycastHit hit));
        Assert.Same(log, hit.Transform.GameObject);
        Assert.Null(hit.Rigidbody);
        w.Frames(20);
        // Exact equality is meant: a static log has nothing left to move it, whereas a body still
        // simulated could drift slightly.
        Assert.Equal(resting, log.Transform.Position);
    }

    [Fact]
    public void Forces_and_velocity_changes_move_a_body_by_the_expected_amount()
    {
        Rigidbody a = null!, b = null!, c = null!;
        var w = new TestWorld().Load(() =>
        {
            // The three spheres are 10 apart with radius 0.5 and have no gravity, so they cannot
            // touch and each shows the effect of its own push alone.
            a = Make.Body(Make.Sphere("a", new Vector3(0, 0, 0), 0.5f), mass: 2f, gravity: false);
            b = Make.Body(Make.Sphere("b", new Vector3(0, 10, 0), 0.5f), mass: 2f, gravity: false);
            c = Make.Body(Make.Sphere("c", new Vector3(0, 20, 0), 0.5f), mass: 2f, gravity: false);
        });
        w.Frame();
        a.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        b.AddForce(new Vector3(5, 0, 0), ForceMode.VelocityChange);
        c.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        // The velocities are read before another frame runs, so the pushes must show at once. An
        // impulse is divided by mass, 10 / 2 = 5, while VelocityChange ignores mass and inertia
        // and gives 5 and 3 directly.
        Assert.Equal(5f, a.Velocity.X, 3);
        Assert.Equal(5f, b.Velocity.X, 3);
        Assert.Equal(3f, c.AngularVelocity.Y, 3);
        w.Frames(50);
        // Fifty frames at 5 units per second cover about 5 units, one second in all. The range
        // reaches further below 5 than above it, which tolerates a little slowing.
        Assert.InRange(a.Transform.Position.X, 4.9f, 5.05f);
        Assert.InRange(b.Transform.Position.X, 4.9f, 5.05f);
    }

    [Fact]
    public void An_interpolating_body_is_drawn_between_its_last_two_steps()
    {
        Rigidbody rb = null!;
        GameObject child = null!;
        var w = new TestWorld().Load(() =>
        {
            var go = Make.Sphere("ball", Vector3.Zero, 0.5f);
            rb = Make.Body(go, gravity: false);
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
            rb.Drag = 0f;
            child = new GameObject("marker", go.Transform);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
        });
        w.Frame(0.02f);
        // At 10 units per second one 0.02 s step moves the ball 0.2. The following 0.01 s frame is
        // only half a step, which leaves the drawing time midway between two steps.
        rb.Velocity = new Vector3(10, 0, 0);
        w.Frame(0.02f);
        w.Frame(0.01f);
        float stepped = rb.Transform.Position.X;
        Assert.True(w.Engine.Physics.GetRenderPose(rb.Transform, out Vector3 pos, out _));
        // Halfway between the last two steps the drawn ball trails the stepped one by half of 0.2,
        // so about 0.1.
        Assert.InRange(pos.X, stepped - 0.11f, stepped - 0.09f);
        Assert.True(w.Engine.Physics.GetRenderPose(child.Transform, out Vector3 childPos, out _));
        // The child has no body of its own. Its drawn pose follows from its parent's drawn pose
        // plus the local offset, so the two stay together on screen.
        Assert.Equal(pos + new Vector3(0, 1, 0), childPos);
        Assert.False(w.Engine.Physics.GetRenderPose(new GameObject("loose").Transform, out _, out _));

        // Placed by code while the game is frozen: no steps run, so the transform itself is drawn.
        w.Engine.TimeScale = 0f;
        rb.Transform.Position = new Vector3(50, 0, 0);
        w.Frame(0.02f);
        Assert.False(w.Engine.Physics.GetRenderPose(rb.Transform, out _, out _));
        Assert.False(w.Engine.Physics.GetRenderPose(child.Transform, out _, out _));
    }

    [Fact]
    public void A_kinematic_body_carried_by_a_moving_body_stays_with_its_transform()
    {
        Rigidbody logRb = null!;
        GameObject log = null!;
        var journal = new List<(long, string, string, string)>();
        var w = new TestWorld().Load(() =>
        {
            var truck = Make.Box("truck", Vector3.Zero, new Vector3(2, 1, 4));
            Make.Body(truck, mass: 1000f, gravity: false).Velocity = new Vector3(0, 0, 10);
            // The log is parented to the truck but has its own kinematic body, so its body must be
            // brought along whenever the truck's step moves the transform.
            log = Make.Box("log", new Vector3(0, 1.5f, 0), new Vector3(0.4f, 0.4f, 3), truck.Transform);
            logRb = Make.Body(log, kinematic: true);
            // The truck's top is at 0.5 and the gate's bottom at 1, so only the log passes
            // through. With half lengths 1.5 and 0.1, the log overlaps the gate from z = 8.4 to
            // 11.6, and 60 frames at 0.2 each reach about 12, just enough for the Exit.
            Make.Listen(Make.Box("gate", new Vector3(0, 1.5f, 10), new Vector3(4, 1, 0.2f), trigger: true), journal);
        });
        for (int f = 0; f < 60; f++)
        {
            w.Frame();
            Assert.True(Vector3.Distance(logRb.Position, log.Transform.Position) < 1e-3f, $"frame {f}: body {logRb.Position}, drawn {log.Transform.Position}");
        }
        Assert.Equal("Enter Stay+ Exit", Make.Streams(journal)["gate<-log"]);
    }

    [Fact]
    public void An_instantiated_copy_gets_its_own_body_with_the_authored_settings()
    {
        GameObject prefab = null!;
        var w = new TestWorld().Load(() =>
        {
            prefab = GameObject.CreatePrefab("log");
            var cap = prefab.AddComponent<CapsuleCollider>();
            cap.Radius = 0.4f;
            cap.IsTrigger = true;
            var rb = prefab.AddComponent<Rigidbody>();
            rb.Mass = 30f;
            rb.UseGravity = false;
            rb.Interpolation = RigidbodyInterpolation.Interpolate;
        });
        GameObject copy = GameObject.Instantiate(prefab, new Vector3(0, 2, 0), Quaternion.Identity);
        var crb = copy.GetComponent<Rigidbody>()!;
        // No frame has run since Instantiate, so the copy's body must exist as soon as the call
        // returns.
        Assert.NotNull(crb.Body);
        Assert.Equal(30f, crb.Body!.Mass, 3);
        Assert.False(crb.Body.AffectedByGravity);
        Assert.Equal(RigidbodyInterpolation.Interpolate, crb.Interpolation);
        var ccap = copy.GetComponent<CapsuleCollider>()!;
        Assert.Equal(0.4f, ccap.Radius);
        Assert.True(ccap.IsTrigger);
        Assert.Same(crb, ccap.AttachedRigidbody);
        // The prefab is only a template: it keeps its Rigidbody component but must have no
        // simulated body.
        Assert.Null(prefab.GetComponent<Rigidbody>()!.Body);
        w.Frames(5);
        // Gravity was turned off on the prefab, so a copy that kept the setting still hangs at its
        // spawn height.
        Assert.Equal(2f, copy.Transform.Position.Y, 3);
    }
}
