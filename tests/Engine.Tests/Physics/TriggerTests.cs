/*
 * Checks which enter, stay and exit reports trigger colliders deliver, and to which object. Each
 * row of `Sequences` names a scenario that `Build` turns into objects, listeners that write to a
 * shared journal, and sometimes a per-frame script. The test runs the script before each frame,
 * then lets `Make.Streams` condense the journal into one line per receiver and other object, and
 * compares those with the row. A separate test uses `DestroyOnEnter` to change the scene from
 * inside a report.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

public class TriggerTests
{
    /// <summary>Each row builds a small scene, runs it, and lists every "receiver<-other" stream it must produce
    /// (and no others).</summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "falling body through a static zone", ["zone<-ball: Enter Stay+ Exit", "ball<-zone: Enter Stay+ Exit"] },
        { "child trigger moved over a static log", ["claw<-log: Enter Stay+ Exit", "truck<-log: Enter Stay+ Exit", "log<-claw: Enter Stay+ Exit"] },
        { "collider disabled inside", ["zone<-ball: Enter Stay+ Exit", "ball<-zone: Enter Stay+ Exit"] },
        { "object deactivated inside", ["zone<-ball: Enter Stay+ Exit", "ball<-zone: Enter Stay+"] },
        { "object destroyed inside", ["zone<-ball: Enter Stay+ Exit", "ball<-zone: Enter Stay+"] },
        { "two colliders of one body", [] },
        { "two colliders without bodies", [] },
        // Both sides asleep by frame 80: what code moves or adds must still be seen.
        { "static zone moved by code over a body at rest and back", ["zone<-ball: Enter Stay+ Exit", "ball<-zone: Enter Stay+ Exit"] },
        { "static rock added inside a zone at rest, then moved out", ["zone<-rock: Enter Stay+ Exit", "rock<-zone: Enter Stay+ Exit"] },
        { "log leaving a zone with one of two colliders", ["zone<-partA: Enter Stay+", "zone<-partB: Enter Stay+ Exit", "partA<-zone: Enter Stay+", "partB<-zone: Enter Stay+ Exit"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Trigger_reports_follow_the_overlaps(string scenario, string[] expected)
    {
        var journal = new List<(long, string, string, string)>();
        var w = new TestWorld();
        // Scenarios that need no outside action keep this empty script; the others replace it
        // through the `ref` parameter while the world loads.
        Action<int> script = _ => { };
        w.Load(() => Build(scenario, journal, ref script));
        // At 0.02 s a frame this covers 3 s, which leaves at least 30 frames after the last
        // scripted change, at frame 120.
        for (int f = 0; f < 150; f++)
        {
            // Runs ahead of the frame, so what the script changes at `f` is in place when that
            // frame is simulated.
            script(f);
            w.Frame(0.02f);
        }
        var streams = Make.Streams(journal);
        var actual = streams.Select(kv => $"{kv.Key}: {kv.Value}").OrderBy(s => s, StringComparer.Ordinal).ToArray();
        // Both sides are sorted the same way, so the order of streams doesn't matter, but a
        // missing or extra stream fails the row.
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal).ToArray(), actual);
    }

    private static void Build(string scenario, List<(long, string, string, string)> journal, ref Action<int> script)
    {
        switch (scenario)
        {
            case "falling body through a static zone":
            {
                // The zone spans y 4 to 6. The ball starts above it at 9 with no floor below, so
                // it enters at the top and leaves at the bottom.
                Make.Listen(Make.Box("zone", new Vector3(0, 5, 0), new Vector3(4, 2, 4), trigger: true), journal);
                var ball = Make.Sphere("ball", new Vector3(0, 9, 0), 0.5f);
                Make.Body(ball);
                Make.Listen(ball, journal);
                break;
            }
            case "child trigger moved over a static log":
            {
                var truck = new GameObject("truck");
                // The body sits on the parent, which has no collider of its own. The row therefore
                // expects both claw and truck to hear about the log, while the log hears only of
                // the claw, whose collider it met.
                Make.Body(truck, kinematic: true, gravity: false);
                Make.Listen(truck, journal);
                var claw = Make.Sphere("claw", new Vector3(0, 0, 0), 0.5f, truck.Transform, trigger: true);
                Make.Listen(claw, journal);
                var log = new GameObject("log");
                log.Transform.Position = new Vector3(3, 0, 0);
                var cap = log.AddComponent<CapsuleCollider>();
                cap.Radius = 0.3f;
                cap.Height = 3f;
                cap.Direction = 2;
                Make.Listen(log, journal);
                // Only the child's local position changes, at 0.05 m a frame: the claw is centred
                // on the log at frame 60 (x = 3) and ends at x = 7.45, clear of it.
                script = f => claw.Transform.LocalPosition = new Vector3(f * 0.05f, 0, 0);
                break;
            }
            case "collider disabled inside":
            case "object deactivated inside":
            case "object destroyed inside":
            {
                Make.Listen(Make.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true), journal);
                var ball = Make.Sphere("ball", Vector3.Zero, 0.5f);
                // Without gravity the ball stays at the zone's centre, so the overlap can end only
                // through the script.
                Make.Body(ball, gravity: false);
                Make.Listen(ball, journal);
                string s = scenario;
                // Acts once, at frame 60, after a long run of stays. Disabling the collider leaves
                // the ball active and able to hear its own Exit; in the other two cases only the
                // zone is expected to hear one.
                script = f =>
                {
                    if (f != 60) return;
                    if (s.StartsWith("collider")) ball.GetComponent<Collider>()!.Enabled = false;
                    else if (s.StartsWith("object deactivated")) ball.SetActive(false);
                    else GameObject.Destroy(ball);
                };
                break;
            }
            case "two colliders of one body":
            {
                var body = Make.Box("body", Vector3.Zero, Vector3.One, trigger: true);
                Make.Body(body, gravity: false);
                Make.Listen(body, journal);
                // The child gets no body of its own, so both overlapping colliders belong to the
                // parent's body, and such a pair must stay silent.
                Make.Listen(Make.Sphere("part", new Vector3(0.2f, 0, 0), 0.5f, body.Transform), journal);
                break;
            }
            // Covers a trigger against a solid box and a trigger against a trigger. All three
            // overlap, but with no body among them nothing may be reported.
            case "two colliders without bodies":
                Make.Listen(Make.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true), journal);
                Make.Listen(Make.Box("rock", Vector3.Zero, Vector3.One), journal);
                Make.Listen(Make.Box("zone2", Vector3.Zero, Vector3.One, trigger: true), journal);
                break;
            case "log leaving a zone with one of two colliders":
            {
                Make.Listen(Make.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true), journal);
                var log = new GameObject("log");
                Make.Body(log, kinematic: true, gravity: false);
                Make.Listen(Make.Box("partA", new Vector3(-1, 0, 0), new Vector3(1, 0.5f, 0.5f), log.Transform), journal);
                // B spans x+0.5 to x+1.5 and clears the zone's edge at 2 once x passes 1.5, at
                // frame 38. The slide stops at frame 80 with x = 3.2, where A spans 1.7 to 2.7 and
                // still overlaps.
                Make.Listen(Make.Box("partB", new Vector3(1, 0, 0), new Vector3(1, 0.5f, 0.5f), log.Transform), journal);
                // Slides +X until B is out and A still in: A spans x-1.5..x-0.5, the zone ends at 2.
                script = f => log.Transform.Position = new Vector3(MathF.Min(f, 80) * 0.04f, 0, 0);
                break;
            }
            case "static zone moved by code over a body at rest and back":
            {
                var zone = Make.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
                Make.Listen(zone, journal);
                // The ball waits at x = 10, far outside the zone's reach of 2, so nothing overlaps
                // until frame 80 brings the zone to it; frame 120 takes it away again.
                var ball = Make.Sphere("ball", new Vector3(10, 0, 0), 0.5f);
                Make.Body(ball, gravity: false);
                Make.Listen(ball, journal);
                script = f =>
                {
                    if (f == 80) zone.Transform.Position = new Vector3(10, 0, 0);
                    if (f == 120) zone.Transform.Position = Vector3.Zero;
                };
                break;
            }
            case "static rock added inside a zone at rest, then moved out":
            {
                var zone = Make.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
                // The rock gets no body, so this kinematic one is what sets the pair apart from
                // the silent "two colliders without bodies" scenario.
                Make.Body(zone, kinematic: true, gravity: false);
                Make.Listen(zone, journal);
                GameObject? rock = null;
                script = f =>
                {
                    // The listener is attached in the same step that creates the rock, before a
                    // frame can report its Enter. The variable outlives this call because frame
                    // 120 needs the same object.
                    if (f == 80) Make.Listen(rock = Make.Box("rock", Vector3.Zero, Vector3.One), journal);
                    if (f == 120) rock!.Transform.Position = new Vector3(10, 0, 0);
                };
                break;
            }
            default:
                // A row whose name matches no case fails here instead of running an empty scene,
                // which would pass if it expected no streams.
                throw new ArgumentException(scenario);
        }
    }

    [Fact]
    public void Handlers_may_destroy_and_disable_colliders_while_reports_are_delivered()
    {
        var journal = new List<(long, string, string, string)>();
        GameObject ball1 = null!, ball2 = null!;
        var w = new TestWorld().Load(() =>
        {
            var zone = Make.Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
            zone.AddComponent<DestroyOnEnter>().journal = journal;
            // The balls sit on opposite sides, both inside the zone from the start, so their Enter
            // reports can fall in the same frame while the handler is removing colliders.
            ball1 = Make.Sphere("ball1", new Vector3(-1, 0, 0), 0.3f);
            Make.Body(ball1, gravity: false);
            ball2 = Make.Sphere("ball2", new Vector3(1, 0, 0), 0.3f);
            Make.Body(ball2, gravity: false);
        });
        w.Frames(5);
        Assert.Contains(journal, e => e.Item3 == "Enter" && e.Item4 == "ball1");
        // Disabling a collider from within its own Enter must still bring the zone an Exit for it.
        Assert.Contains(journal, e => e.Item3 == "Exit" && e.Item4 == "ball2");
        Assert.True(ball1.IsDestroyed);
        Assert.False(ball2.GetComponent<Collider>()!.Enabled);
    }

    private sealed class DestroyOnEnter : Behaviour
    {
        /// <summary>
        /// Assigned straight after `AddComponent`, before any frame runs; a report arriving earlier
        /// would find it null.
        /// </summary>
        public List<(long, string, string, string)> journal = null!;

        protected override void OnTriggerEnter(Collider other)
        {
            // Journals before touching the other object, so its name is read while it is still
            // alive. The leading 0 is filler: this test reads only the third and fourth items.
            journal.Add((0, "zone", "Enter", other.GameObject.Name));
            if (other.GameObject.Name == "ball1") Destroy(other.GameObject);
            else other.Enabled = false;
        }

        protected override void OnTriggerExit(Collider other) => journal.Add((0, "zone", "Exit", other.GameObject.Name));
    }
}
