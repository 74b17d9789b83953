/*
 * Drops, throws and overlaps boxes to check what bodies do on contact and what they report about
 * it. Reports components, attached through Make.Listen, write each contact to a shared journal and
 * can also hand the Collision to a callback. The tests build a scene in Load, run enough frames
 * for the impact to be over, and then check the captured values, the folded journal or the final
 * pose. A layer rule that affects the scene is set before Load.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

public class ContactTests
{
    [Fact]
    public void A_dropped_box_reports_its_landing_on_both_sides_with_the_impact_speed()
    {
        const float h = 3f;
        var journal = new List<(long, string, string, string)>();
        Collision? boxView = null, groundView = null;
        Vector3 boxRel = default, boxNormal = default, point = default, groundNormal = default;
        Rigidbody rb = null!;
        var w = new TestWorld().Load(() =>
        {
            // The ground's top face is at y = 0. The unit box starts with its centre at h + 0.5,
            // so its underside falls exactly h.
            var ground = Make.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            Make.Listen(ground, journal).onCollisionEnter = c =>
            {
                groundView = c;
                groundNormal = c.GetContact(0).Normal;
            };
            var box = Make.Box("box", new Vector3(0, h + 0.5f, 0), Vector3.One);
            rb = Make.Body(box, mass: 50f);
            rb.AngularDrag = 0f;
            Make.Listen(box, journal).onCollisionEnter = c =>
            {
                boxView = c;
                // These values are copied out during the callback, so they describe the moment of
                // impact and not the later resting contact.
                boxRel = c.RelativeVelocity;
                boxNormal = c.GetContact(0).Normal;
                point = c.GetContact(0).Point;
                Assert.Same(ground, c.GameObject);
                Assert.Same(ground.Transform, c.Transform);
                Assert.Null(c.Rigidbody);
                // A box landing flat on a face can touch at up to four corners, and a reported hit
                // has at least one point.
                Assert.InRange(c.ContactCount, 1, 4);
                Assert.Equal(c.ContactCount, c.Contacts.Length);
            };
        });
        w.Frames(150);

        // Free fall over h gives v = sqrt(2gh), here sqrt(58.86), about 7.67. The 5% margin allows
        // for fixed steps, which rarely end exactly at the surface.
        float expected = MathF.Sqrt(2f * 9.81f * h);
        Assert.NotNull(boxView);
        Assert.NotNull(groundView);
        Assert.InRange(boxRel.Length(), expected * 0.95f, expected * 1.05f);
        Assert.True(boxRel.Y > 0f, "the ground comes up at the falling box");
        Assert.InRange(point.Y, -0.05f, 0.05f);
        // Each side sees the normal pointing towards itself: up for the box, down for the ground.
        Assert.InRange(boxNormal.Y, 0.99f, 1.01f);
        Assert.InRange(groundNormal.Y, -1.01f, -0.99f);
        var streams = Make.Streams(journal);
        // One Hit, then Touch for the rest of the run. A Part or a second Hit would mean that the
        // box bounced or that the contact flickered.
        Assert.Equal("Hit Touch+", streams["box<-ground"]);
        Assert.Equal("Hit Touch+", streams["ground<-box"]);
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Bodies_on_layers_that_ignore_each_other_pass_through_and_report_nothing()
    {
        var journal = new List<(long, string, string, string)>();
        Rigidbody rb = null!;
        var w = new TestWorld();
        w.Engine.Physics.IgnoreLayerCollision(8, 9);
        w.Load(() =>
        {
            var ground = Make.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ground.Layer = 8;
            var box = Make.Box("box", new Vector3(0, 2, 0), Vector3.One);
            box.Layer = 9;
            rb = Make.Body(box);
            Make.Listen(box, journal);
        });
        w.Frames(60);
        Assert.Empty(journal);
        // A box held by the ground would rest at 0.5. After about 1.2 s of free fall from 2 it is
        // far below -1, so this proves that it passed through, while the empty journal proves that
        // nothing was reported.
        Assert.True(rb.Transform.Position.Y < -1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frozen_rotation_keeps_a_body_upright_after_an_off_centre_hit(bool frozen)
    {
        Rigidbody rb = null!;
        GameObject post = null!;
        var w = new TestWorld().Load(() =>
        {
            Make.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            post = Make.Box("post", new Vector3(0, 1, 0), new Vector3(0.5f, 2, 0.5f));
            rb = Make.Body(post, mass: 20f);
            rb.FreezeRotation = frozen;
            // The ball flies at height 1.8 and the post's centre is at 1, so the hit lands 0.8
            // above the centre and tries to tip the post as well as push it.
            var ball = Make.Sphere("ball", new Vector3(-4, 1.8f, 0), 0.3f);
            Make.Body(ball, mass: 40f, gravity: false).Velocity = new Vector3(12, 0, 0);
        });
        w.Frames(100);
        // The angle is taken between up vectors, so a turn about the vertical does not count as
        // tilt.
        float tilt = Vec.Angle(post.Transform.Up, Vec.Up);
        if (frozen)
        {
            Assert.True(tilt < 0.5f, $"tilted {tilt}°");
            // Guards against a post that stays upright only because it was missed: freezing
            // rotation must leave sideways movement free.
            Assert.True(post.Transform.Position.X > 0.2f, "the hit still pushed the post");
        }
        else Assert.True(tilt > 10f, $"an unfrozen post should topple, tilted {tilt}°");
    }
}
