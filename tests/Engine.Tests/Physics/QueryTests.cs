/*
 * Checks ray, sphere and overlap queries against boxes lined up along +Z. Corridor builds five
 * unit boxes, each there for a different rule: a plain one, one on a child of a body, a trigger,
 * one on the ignored layer and one on layer 8. It runs a frame before returning, and the tests
 * then query through the static Physics methods. The last test builds its own single box and moves
 * and resizes it between queries.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

public class QueryTests
{
    private static TestWorld Corridor(out Rigidbody bodyB)
    {
        Rigidbody b = null!;
        var w = new TestWorld().Load(() =>
        {
            Make.Box("A", new Vector3(0, 0, 5), Vector3.One);
            // The body sits on an object without a collider and the box on its child, so tests can
            // tell the body's transform from the object that was hit.
            var root = new GameObject("B");
            root.Transform.Position = new Vector3(0, 0, 10);
            b = Make.Body(root, kinematic: true);
            Make.Box("B.part", Vector3.Zero, Vector3.One, root.Transform);
            Make.Box("C", new Vector3(0, 0, 15), Vector3.One, trigger: true);
            Make.Box("D", new Vector3(0, 0, 20), Vector3.One).Layer = LayerMask.IgnoreRaycast;
            Make.Box("E", new Vector3(0, 0, 25), Vector3.One).Layer = 8;
        });
        w.Frame();
        bodyB = b;
        return w;
    }

    /// <summary>
    /// The flag sets the world's default for triggers, which counts only under UseGlobal; Ignore
    /// and Collide override it. The last row starts at z = 5, inside A, so A is missing from its
    /// result.
    /// </summary>
    public static TheoryData<float, int, QueryTriggerInteraction, bool, string> AllHits => new()
    {
        { 0f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "A B.part C E" },
        { 0f, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, "A B.part C D E" },
        { 0f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "A B.part E" },
        { 0f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "A B.part E" },
        { 0f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "A B.part C E" },
        { 0f, 1 << 8, QueryTriggerInteraction.UseGlobal, true, "E" },
        { 5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "B.part C E" },
    };

    [Theory]
    [MemberData(nameof(AllHits))]
    public void All_hits_come_nearest_first_through_the_mask_and_trigger_rules(float fromZ, int mask, QueryTriggerInteraction q, bool hitTriggers, string expected)
    {
        var w = Corridor(out _);
        w.Engine.Physics.QueriesHitTriggers = hitTriggers;
        RaycastHit[] hits = Physics.RaycastAll(new Vector3(0, 0, fromZ), Vec.Forward, 100f, mask, q);
        Assert.Equal(expected, string.Join(" ", hits.Select(h => h.GameObject.Name)));
        for (int i = 1; i < hits.Length; i++) Assert.True(hits[i].Distance >= hits[i - 1].Distance);
        // Eight slots are more than the five boxes can fill, so nothing is cut off. Only the first
        // n entries are read, because the rest of the buffer is unused.
        var buffer = new RaycastHit[8];
        int n = Physics.RaycastNonAlloc(new Vector3(0, 0, fromZ), Vec.Forward, buffer, 100f, mask, q);
        Assert.Equal(expected, string.Join(" ", buffer.Take(n).Select(h => h.GameObject.Name)));
        // Hits are measured to the near face: from 0, A is at 4.5 and B.part at 9.5, while C at
        // 14.5 lies beyond 12. A shortened ray must find just the hits that the long one had
        // within that length.
        Assert.Equal(Physics.RaycastAll(new Vector3(0, 0, fromZ), Vec.Forward, 12f, mask, q).Length, hits.Count(h => h.Distance <= 12f));
    }

    [Fact]
    public void The_nearest_hit_names_the_body_as_the_hit_object_and_can_skip_a_body()
    {
        var w = Corridor(out Rigidbody b);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 7.5f), Vec.Forward, out RaycastHit hit, 50f));
        Assert.Same(b, hit.Rigidbody);
        Assert.Same(b.Transform, hit.Transform);
        Assert.Equal("B.part", hit.GameObject.Name);
        // The near face of B.part is at 9.5, which is 2 from the start at 7.5, and its normal
        // points back along the ray.
        Assert.Equal(2f, hit.Distance, 2);
        Assert.Equal(new Vector3(0, 0, 9.5f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);

        // B is skipped as the ignored body, C as a trigger and D by the layer mask, which leaves
        // E.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 7.5f), Vec.Forward, out hit, 50f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, ignore: b));
        Assert.Equal("E", hit.GameObject.Name);

        // A ray starting inside a collider does not hit it.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5f), Vec.Forward, out hit, 50f));
        Assert.Equal("B.part", hit.GameObject.Name);
        // The nearest face is 2 away, so a ray of length 1 falls short. A zero direction must
        // count as a miss.
        Assert.False(Physics.Raycast(new Vector3(0, 0, 7.5f), Vec.Forward, 1f));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 7.5f), Vector3.Zero, out _));
    }

    [Fact]
    public void Sphere_queries_find_what_they_touch()
    {
        var w = Corridor(out _);
        // The point 7.5 lies midway between A's far face at 5.5 and B.part's near face at 9.5,
        // exactly 2 from both. A radius of 2.1 therefore reaches both and 1.9 neither.
        Assert.Equal("A B.part", string.Join(" ", Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 2.1f).Select(c => c.GameObject.Name)));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 7.5f), 1.9f));
        // A's top is at 0.5, so a thin ray at height 0.8 would miss it. The sphere meets the upper
        // front edge 0.3 below its centre, at 4.5 - sqrt(0.25 - 0.09) = 4.1.
        Assert.True(Physics.SphereCast(new Vector3(0, 0.8f, 0), 0.5f, Vec.Forward, out RaycastHit hit, 50f));
        Assert.Equal("A", hit.GameObject.Name);
        Assert.InRange(hit.Distance, 4.0f, 4.2f);
    }

    [Fact]
    public void Static_colliders_follow_their_transform_when_code_moves_them()
    {
        GameObject a = null!;
        var w = new TestWorld().Load(() => a = Make.Box("A", new Vector3(0, 0, 5), Vector3.One));
        w.Frame();
        a.Transform.Position = new Vector3(0, 0, 8);
        w.Frame();
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out RaycastHit hit));
        // The centre is now at 8 with a half depth of 0.5, so the face is at 7.5. The longer box
        // below has a half depth of 1.5, which brings it to 6.5.
        Assert.Equal(7.5f, hit.Distance, 2);
        a.GetComponent<BoxCollider>()!.Size = new Vector3(1, 1, 3);
        w.Frame();
        Assert.True(Physics.Raycast(Vector3.Zero, Vec.Forward, out hit));
        Assert.Equal(6.5f, hit.Distance, 2);
    }
}
