using TimberHaul.Game.Autopilot;

namespace TimberHaul.Game.Tests.Autopilot;

/// <summary>Route planning on the valley's roads, aware of which way the truck faces: a truck and trailer cannot
/// turn on a track among trees, so it drives on round a turning loop when one lies ahead.</summary>
public sealed class RoadMapTests
{
    private static readonly Vector2 Yard = new(20f, 5f);

    private static bool GoesRound(List<Vector2> route, Road loop) =>
        route.Any(p => loop.DistanceTo(p) < 1f && Vector2.Distance(p, loop.Points[0]) > 10f);

    [Theory]
    // On the river track just short of its loop, heading into it (from the spot where it once doubled back at the
    // loop's mouth) and heading home.
    [InlineData(-233.4f, -356.5f, -0.93f, -0.36f, "RiverLoopTrack", true)]
    [InlineData(-221.3f, -346.6f, -0.93f, -0.36f, "RiverLoopTrack", true)]
    [InlineData(-221.3f, -346.6f, 0.93f, 0.36f, "RiverLoopTrack", false)]
    // In the west forest heading on west: the forest loop and the hill track bring it back without turning.
    [InlineData(-200f, -3.5f, -1f, 0f, "ForestLoopTrack", true)]
    [InlineData(-200f, 3.5f, 1f, 0f, "ForestLoopTrack", false)]
    // Parked at a tree on the far side of the road, heading west: not a U-turn into the loop's mouth and out again.
    [InlineData(-207.4f, 3.4f, -1f, 0f, "ForestLoopTrack", true)]
    public void Heading_into_a_loop_the_route_home_goes_round_it(float x, float z, float hx, float hz, string loopName, bool round)
    {
        Road loop = WorldLayout.Roads.Single(r => r.Name == loopName);
        List<Vector2> route = RoadMap.Valley.Plan(new Vector2(x, z), Yard, Vector2.Normalize(new Vector2(hx, hz)));
        Assert.Equal(round, GoesRound(route, loop));
        Assert.Equal(Yard, route[^1]);
    }

    [Fact]
    public void Without_a_heading_the_route_is_simply_the_shortest()
    {
        List<Vector2> route = RoadMap.Valley.Plan(new Vector2(-221.3f, -346.6f), Yard);
        Assert.False(GoesRound(route, WorldLayout.Roads.Single(r => r.Name == "RiverLoopTrack")));
    }
}
