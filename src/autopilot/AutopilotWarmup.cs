using TimberHaul.Engine;

namespace TimberHaul.Game.Autopilot;

/// <summary>The pilot's share of the launch warm-up: its road graph built and a route planned once, so the first
/// route of a run (SHOW ME, an autoplay) does not stall a frame.</summary>
public static class AutopilotWarmup
{
    public static void Exercise()
    {
        // Planning reads the graph only; a route out of the yard to the far side of the valley meets every step.
        Vector2 yard = new(WorldLayout.TruckStart.X, WorldLayout.TruckStart.Z);
        RoadMap.Valley.Plan(yard, new Vector2(WorldLayout.HalfSize * 0.6f, WorldLayout.HalfSize * 0.5f), Vector2.UnitY);
        RoadMap.Valley.Plan(new Vector2(-WorldLayout.HalfSize * 0.5f, WorldLayout.HalfSize * 0.4f), yard);
    }
}
