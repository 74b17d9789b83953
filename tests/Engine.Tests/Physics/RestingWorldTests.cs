/*
 * Checks that the physics world keeps up with changes made by code, first in a scene at rest and
 * then for rays limited to tagged objects. RestingWorldTests builds a scene, waits until its body
 * sleeps, applies one change and compares what a ray along +Z sees. TaggedRayTests compares
 * RaycastAllTagged with an ordinary ray whose hits are filtered by tag. Both classes turn hits
 * into text, so that names, order and distances are compared in one go. After a change, frames
 * must run before the next query.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

/// <summary>A world that has sat still long enough for everything to sleep, then is changed by code: each
/// change must reach the physics world although nothing else moved.</summary>
public class RestingWorldTests
{
    private sealed class Scene
    {
        public TestWorld World = null!;
        public GameObject Wall = null!, Carrier = null!, Part = null!, Holder = null!, Held = null!;
        public Rigidbody Body = null!;
    }

    // Down the +Z axis from the origin: a static wall at 5, a sleeping body whose part sits at 10, a plain object
    // holding a kinematic body at 15. Off the axis, nothing.
    private static Scene Build()
    {
        var s = new Scene();
        s.World = new TestWorld().Load(() =>
        {
            s.Wall = Make.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
            s.Carrier = new GameObject("Carrier");
            s.Carrier.Transform.Position = new Vector3(0, 0, 10);
            // Gravity is off because nothing lies beneath the body; it would otherwise fall out of
            // the ray's path and never come to rest.
            s.Body = Make.Body(s.Carrier, gravity: false);
            s.Part = Make.Box("Part", Vector3.Zero, Vector3.One, s.Carrier.Transform);
            s.Holder = new GameObject("Holder");
            s.Holder.Transform.Position = new Vector3(0, 0, 15);
            s.Held = Make.Box("Held", Vector3.Zero, Vector3.One, s.Holder.Transform);
            Make.Body(s.Held, kinematic: true);
        });
        s.World.Frames(150);
        // The later checks only mean something if the body is really asleep, so this is verified
        // before the scene is handed out.
        Assert.True(s.Body.IsSleeping);
        return s;
    }

    private static string Along(float fromZ = 0f, int mask = Physics.DefaultRaycastLayers) =>
        string.Join(" ", Physics.RaycastAll(new Vector3(0, 0, fromZ), Vec.Forward, 100f, mask).Select(h => $"{h.GameObject.Name}@{h.Distance:0.0}"));

    /// <summary>
    /// Each row names one change and the hits expected after it. The part moved to local z = 3 has
    /// its centre at 13 and reads 12.5. The body moved to 20 reads 19.5 and so comes after Held,
    /// because hits are sorted by distance.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "wall moved", "Wall@7.5 Part@9.5 Held@14.5" },
        { "wall to layer 8", "Part@9.5 Held@14.5" },
        { "part moved in its body", "Wall@4.5 Part@12.5 Held@14.5" },
        { "sleeping body moved", "Wall@4.5 Held@14.5 Part@19.5" },
        { "holder moved", "Wall@4.5 Part@9.5 Held@24.5" },
        { "part disabled", "Wall@4.5 Held@14.5" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_long_rest_reaches_the_world(string change, string expected)
    {
        Scene s = Build();
        Assert.Equal("Wall@4.5 Part@9.5 Held@14.5", Along());
        // The strings have to match the rows of Changes exactly, as a name without a case would
        // leave the scene untouched.
        switch (change)
        {
            case "wall moved": s.Wall.Transform.Position = new Vector3(0, 0, 8); break;
            case "wall to layer 8": s.Wall.Layer = 8; break;
            case "part moved in its body": s.Part.Transform.LocalPosition = new Vector3(0, 0, 3); break;
            case "sleeping body moved": s.Carrier.Transform.Position = new Vector3(0, 0, 20); break;
            case "holder moved": s.Holder.Transform.Position = new Vector3(0, 0, 25); break;
            case "part disabled": s.Part.SetActive(false); break;
        }
        s.World.Frames(3);
        // Layer 8 is masked out, so the wall disappears from the result once it has changed layer.
        // Nothing else in the scene uses that layer, so the other rows are unaffected.
        Assert.Equal(expected, Along(mask: Physics.DefaultRaycastLayers & ~(1 << 8)));
        // Still where code put it a while later: nothing pulled it back to where it slept.
        s.World.Frames(60);
        Assert.Equal(expected, Along(mask: Physics.DefaultRaycastLayers & ~(1 << 8)));
        // The wall must have changed layer and not simply vanished: a ray for layer 8 alone still
        // finds it in its old place.
        if (change == "wall to layer 8") Assert.Equal("Wall@4.5", Along(mask: 1 << 8));
    }

    [Fact]
    public void A_body_resting_asleep_on_another_keeps_reporting_the_contact_until_lifted_off()
    {
        GameObject box = null!;
        Rigidbody rb = null!;
        var journal = new List<(long Step, string Receiver, string Kind, string Other)>();
        var w = new TestWorld().Load(() =>
        {
            Make.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // The underside starts 0.1 above the ground, so there is a short real fall and with it
            // a Hit before the box settles.
            box = Make.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One);
            rb = Make.Body(box);
            Make.Listen(box, journal);
        });
        w.Frames(200);
        Assert.True(rb.IsSleeping);
        long asleepAt = w.Engine.StepCount;
        w.Frames(20);
        // Each of the 20 steps must add exactly one Touch even though the body sleeps. Steps run
        // from asleepAt on carry that number or a higher one, so earlier entries are left out.
        Assert.Equal(20, journal.Count(e => e.Step >= asleepAt && e.Kind == "Touch"));
        // The box is lifted well clear, and two frames are too short for it to fall back, so the
        // stream ends with a single Part and no new Hit.
        box.Transform.Position = new Vector3(0, 5, 0);
        w.Frames(2);
        Assert.Equal("Hit Touch+ Part", Make.Streams(journal)["Box<-Ground"]);
    }
}

/// <summary>Rays that look at the colliders of tagged objects only must see on those exactly what a ray through
/// the whole world sees.</summary>
public class TaggedRayTests
{
    private static TestWorld Build(out GameObject plain, out GameObject car)
    {
        GameObject p = null!, c = null!;
        var w = new TestWorld().Load(() =>
        {
            Make.Box("Near", new Vector3(0, 0, 3), Vector3.One).Tag = "Car";
            p = Make.Box("Plain", new Vector3(0, 0, 6), Vector3.One);
            Make.Box("Zone", new Vector3(0, 0, 9), new Vector3(2, 2, 2), trigger: true).Tag = "Car";
            // Root carries the body and Body the collider, and both are tagged. The turn of 30°
            // and the sideways shift give slanted normals and uneven distances to compare.
            var root = new GameObject("Root") { Tag = "Car" };
            root.Transform.Position = new Vector3(0.3f, 0, 14);
            root.Transform.Rotation = Quat.Euler(0, 30, 0);
            Make.Body(root, kinematic: true);
            c = Make.Box("Body", Vector3.Zero, new Vector3(2, 1, 4), root.Transform);
            c.Tag = "Car";
            Make.Sphere("Ball", new Vector3(0, 0, 20), 0.7f).Tag = "Car";
            var hidden = Make.Box("Hidden", new Vector3(0, 0, 24), Vector3.One);
            hidden.Tag = "Car";
            hidden.Layer = LayerMask.IgnoreRaycast;
        });
        // Tracking starts after the objects exist, so colliders that were tagged earlier must be
        // picked up too. The frame that follows comes before any query.
        w.Engine.Physics.TrackTag("Car");
        w.Frame();
        plain = p;
        car = c;
        return w;
    }

    /// <summary>
    /// Distance and normal are printed without rounding, so the two kinds of ray must agree to the
    /// last printed digit and not just roughly.
    /// </summary>
    private static string Tagged(Vector3 from, Vector3 dir, float length, int mask, QueryTriggerInteraction q) =>
        string.Join(" ", EngineCore.Current.Physics.RaycastAllTagged(from, dir, length, mask, q).ToArray()
            .Select(h => $"{h.GameObject.Name}:{h.Collider.GameObject.Name}@{h.Distance}/{h.Normal}"));

    /// <summary>
    /// The filter looks at the tag of the collider's own object, not at that of the body it belongs
    /// to.
    /// </summary>
    private static string Whole(Vector3 from, Vector3 dir, float length, int mask, QueryTriggerInteraction q) =>
        string.Join(" ", Physics.RaycastAll(from, dir, length, mask, q).Where(h => h.Collider.GameObject.Tag == "Car")
            .Select(h => $"{h.GameObject.Name}:{h.Collider.GameObject.Name}@{h.Distance}/{h.Normal}"));

    /// <summary>
    /// The rows vary one thing at a time or combine a few: layers, triggers, length, start and
    /// direction. A length of 13.9 reaches the turned box but not Ball at 19.3, the start at z = 9
    /// lies inside Zone, and the ray at x = 5 passes everything, so both sides must be empty.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, QueryTriggerInteraction> Rays => new()
    {
        { Vector3.Zero, Vec.Forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal },
        { Vector3.Zero, Vec.Forward, 100f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal },
        { Vector3.Zero, Vec.Forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore },
        { Vector3.Zero, Vec.Forward, 13.9f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal },
        { new Vector3(0, 0, 9), Vec.Forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide },
        { new Vector3(-3, 0.2f, 10), new Vector3(0.4f, 0, 1), 30f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal },
        { new Vector3(0.5f, 5, 14), Vec.Down, 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal },
        { new Vector3(0, 0, 30), Vec.Back, 100f, ~(1 << LayerMask.IgnoreRaycast), QueryTriggerInteraction.UseGlobal },
        { new Vector3(5, 0, 0), Vec.Forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_tagged_ray_sees_on_tagged_colliders_what_a_whole_world_ray_sees(Vector3 from, Vector3 dir, float length, int mask, QueryTriggerInteraction q)
    {
        // The world itself is not needed here, because both helpers reach it through static
        // members.
        Build(out _, out _);
        Assert.Equal(Whole(from, dir, length, mask, q), Tagged(from, dir, length, mask, q));
    }

    [Fact]
    public void Tags_given_or_taken_and_colliders_gone_are_followed()
    {
        var w = Build(out GameObject plain, out GameObject car);
        const int mask = Physics.DefaultRaycastLayers;
        // Plain is missing for lack of the tag, and Hidden because its layer is not in the mask
        // although it is tagged.
        Assert.Equal("Near Zone Body Ball", string.Join(" ", w.Engine.Physics.RaycastAllTagged(Vector3.Zero, Vec.Forward, 100f, mask).ToArray().Select(h => h.Collider.GameObject.Name)));
        plain.Tag = "Car";
        // Root keeps its tag while its child loses it, so Body dropping out of the second result
        // shows that the collider's own object decides.
        car.Tag = "Untagged";
        GameObject.Destroy(GameObject.Find("Ball")!);
        // The frame runs before the second query, so the tag changes and the destroyed collider
        // have been taken up by then.
        w.Frame();
        Assert.Equal("Near Plain Zone", string.Join(" ", w.Engine.Physics.RaycastAllTagged(Vector3.Zero, Vec.Forward, 100f, mask).ToArray().Select(h => h.Collider.GameObject.Name)));
        // The expected names above are written by hand; this also compares distances and normals
        // with the ordinary ray after the changes.
        Assert.Equal(Whole(Vector3.Zero, Vec.Forward, 100f, mask, QueryTriggerInteraction.UseGlobal), Tagged(Vector3.Zero, Vec.Forward, 100f, mask, QueryTriggerInteraction.UseGlobal));
    }
}
