/*
 * Drives the truck at full gas into the rising rim of the valley, and separately checks that the
 * rim's colliders match its height function. The driving test places truck and trailer a set
 * run-up short of EdgeStart, lets them settle, then records speed, depth and the first warning
 * frame by frame for the asserts at the end. Depth comes from WorldLayout.EdgeDepth and is
 * negative before the rise begins. The collision test casts rays down over a grid of points on two
 * sides and around the river's western mouth.
 */
using TimberHaul.Engine;
using Xunit.Abstractions;

namespace TimberHaul.Game.Tests.World;

/// <summary>The valley ends in hills the truck climbs and rolls back from, with a warning first.</summary>
public class ValleyEdgeTests(ITestOutputHelper output)
{
    /// <summary>
    /// The first three rows tow the trailer over the default 170 m run-up; the last goes alone over
    /// 450 m to arrive faster.
    /// </summary>
    [Theory]
    [InlineData(90f, 200f)]
    [InlineData(0f, -150f)]
    [InlineData(270f, 60f)]
    [InlineData(90f, 200f, 450f, false)]
    public void A_truck_driven_flat_out_at_the_edge_is_warned_then_slowed_by_the_rise_not_stopped_dead(float yaw, float across, float runUp = 170f, bool trailer = true)
    {
        // The ads SDK, the saved progress and the mission level are all set before the scene
        // loads, so that its objects start up with them.
        var w = new GameWorld();
        TimberHaul.AdsSdk.AdsSdkHost.Use(w.Engine, new TimberHaul.Game.Tests.Ads.ScriptedAdsSdk(w.Engine));
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        w.Engine.Store.Set(PlayerData.KeyHighestLevel, 15);
        PlayerData.missionLevel = 2;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        w.Frames(1);
        GameManager.instance!.Play();
        // Nobody on the way: a bot or a car would stop the run-up, not the edge.
        GameObject.FindObjectOfType<BotController>()?.GameObject.SetActive(false);
        GameObject.FindObjectOfType<TrafficManager>()?.GameObject.SetActive(false);
        Transform truck = GameObject.FindWithTag("Player")!.Transform;
        Rigidbody body = truck.GameObject.GetComponent<Rigidbody>()!;
        Vector3 dir = Vector3.Transform(Vec.Forward, Quat.Euler(0, yaw, 0));
        Vector3 side = new(dir.Z, 0, -dir.X);
        // With yaw 90, across 200 and a run-up of 170, the truck starts at x = EdgeStart - 170, z
        // = -200, facing +x.
        Vector3 at = dir * (WorldLayout.EdgeStart - runUp) + side * across;
        truck.SetPositionAndRotation(WorldLayout.OnGround(at.X, at.Z, 1f), Quat.Euler(0, yaw, 0));
        GameObject trailerObject = GameObject.FindWithTag("Trailer")!;
        // The offset is taken from the truck's new pose, so the truck has to be moved first.
        trailerObject.Transform.SetPositionAndRotation(truck.TransformPoint(TowingBuilder.TrailerOffset), truck.Rotation);
        // Alone (as on the towing level) the truck runs fastest.
        if (!trailer) trailerObject.SetActive(false);
        float fenceSpeed = 0f;
        w.Frames(20);
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;

        w.Engine.Input.SetAxis("Gas", 1f);
        const int window = 12;
        var speeds = new float[window];
        float top = 0f, worstDrop = 0f, worstAt = 0f, deepest = float.MinValue;
        float? warnedAt = null;
        // A longer run-up gets more time: 170 m gives 3080 frames, 450 m gives 4200.
        for (int i = 0; i < 2400 + (int)(runUp * 4f); i++)
        {
            w.Frames(1);
            float v = body.Velocity.Length();
            float depth = WorldLayout.EdgeDepth(truck.Position.X, truck.Position.Z);
            top = MathF.Max(top, v);
            // The largest loss of speed within any 0.24 s: a wall takes it all at once.
            if (i >= window && speeds[i % window] - v > worstDrop) { worstDrop = speeds[i % window] - v; worstAt = depth; }
            // The array is a ring: until this write, the slot still holds the speed from 12 frames
            // ago, so the comparison has to come first.
            speeds[i % window] = v;
            deepest = MathF.Max(deepest, depth);
            if (depth > WorldLayout.EdgeFenceAt - WorldLayout.EdgeStart - 6f) fenceSpeed = MathF.Max(fenceSpeed, v);
            // Only the first sighting is kept. If the toast never shows, warnedAt stays null and
            // fails the "is < 0f" pattern below.
            if (warnedAt == null && hud.ToastText == EdgeWarning.Message) warnedAt = depth;
        }
        output.WriteLine($"top {top:0.0} m/s, worst loss {worstDrop:0.0} m/s in 0.24 s ({worstAt:0.0} m up), deepest {deepest:0.0} m, at most {fenceSpeed:0.0} m/s by the fence, warned at {warnedAt:0}");
        Assert.True(top > 14f, $"the run-up reached only {top:0.0} m/s");
        Assert.True(warnedAt is < 0f, $"warned at {warnedAt} m past the rise's start, not before it");
        Assert.True(deepest > 5f, "the truck never reached the rise");
        Assert.True(deepest < WorldLayout.EdgeFenceAt - WorldLayout.EdgeStart, $"got {deepest:0.0} m up the rise, to the fence");
        Assert.True(worstDrop < 6f, $"lost {worstDrop:0.0} m/s in 0.24 s: a wall, not a slope");
        Assert.True(truck.Up.Y > 0.7f, "the truck stays upright");
    }

    [Fact]
    public void The_rise_collides_where_it_is_drawn()
    {
        var w = new GameWorld();
        w.Load(() => Terrain.Build());
        w.Frames(1);
        int checkedPoints = 0;
        // u is the distance past EdgeStart, from 10 m before the rise to well up it, tried on the
        // +x side and the -z side.
        for (float along = -700f; along <= 700f; along += 37f)
            for (float u = -10f; u <= 48f; u += 3.7f)
                foreach (var (x, z) in new[] { (WorldLayout.EdgeStart + u, along), (along, -WorldLayout.EdgeStart - u) })
                {
                    if (MathF.Abs(x) > WorldLayout.HalfSize || MathF.Abs(z) > WorldLayout.HalfSize) continue;
                    // From 80 m up, a 200 m ray reaches down to y = -120.
                    Assert.True(Physics.Raycast(new Vector3(x, 80f, z), Vec.Down, out RaycastHit hit, 200f), $"no ground at ({x:0}, {z:0})");
                    Assert.InRange(hit.Point.Y - WorldLayout.HeightAt(x, z), -0.25f, 0.25f);
                    checkedPoints++;
                }
        // Where the river comes out of the hills, rise and channel meet: no hole (the channel's 4 m triangles bend
        // less than its curve, hence the looser bound).
        for (float x = -WorldLayout.HalfSize + 1f; x < WorldLayout.RiverWestX + 2f * WorldLayout.RiverTaper; x += 2.3f)
            for (float z = WorldLayout.RiverZ - 30f; z <= WorldLayout.RiverZ + 30f; z += 2.9f)
            {
                Assert.True(Physics.Raycast(new Vector3(x, 80f, z), Vec.Down, out RaycastHit hit, 200f), $"no ground at ({x:0}, {z:0})");
                Assert.InRange(hit.Point.Y - WorldLayout.HeightAt(x, z), -0.6f, 0.6f);
                checkedPoints++;
            }
        // Guards against the bounds check skipping so many points that the test proves little; the
        // first grid has at most 38 * 16 * 2 = 1216.
        Assert.True(checkedPoints > 1000);
    }
}
