/*
 * Starts the game scene on mission level 9, holds the Gas axis at 0.8 without setting a steering
 * axis, and compares the truck's height with WorldLayout.HeightAt after every frame. The loop only
 * gathers the lowest clearance and the highest ground; the asserts after it judge distance driven,
 * sinking, climb and final tilt.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.World;

/// <summary>The real truck on the real valley: the terrain's boxes and triangles carry it.</summary>
public class DriveOnTerrainTests
{
    [Fact]
    public void The_truck_drives_from_the_flat_up_the_hill_without_sinking_in()
    {
        var w = new GameWorld();
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 9;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        w.Frames(1);
        GameManager.instance!.Play();
        Transform truck = GameObject.FindWithTag("Player")!.Transform;
        Vector3 start = truck.Position;

        w.Engine.Input.SetAxis("Gas", 0.8f);
        float lowest = float.MaxValue, highestGround = 0f;
        // At the 0.02 s a frame lasts, 1750 frames give the truck at most 35 s.
        for (int i = 0; i < 1750; i++)
        {
            w.Frames(1);
            Vector3 p = truck.Position;
            float ground = WorldLayout.HeightAt(p.X, p.Z);
            // Clearance is taken at the truck's origin, so a dip below zero means the body itself
            // sank, not just a wheel.
            lowest = MathF.Min(lowest, p.Y - ground);
            highestGround = MathF.Max(highestGround, ground);
            // Off the hill and out to where the valley's edge rises: far enough.
            if (WorldLayout.EdgeDepth(p.X, p.Z) > WorldLayout.EdgeWarningAt - WorldLayout.EdgeStart) break;
        }
        Vector3 end = truck.Position;
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(end.X, end.Z)) > 120f, $"drove from {start} to {end}");
        Assert.True(lowest > 0f, $"the truck's origin dipped {lowest:0.00} m below the ground");
        Assert.True(highestGround > 3f, $"never reached the hill (highest ground {highestGround:0.0} m, ended at {end})");
        Assert.True(truck.Up.Y > 0.8f, $"the truck ends upright (at {end}, up {truck.Up})");
    }
}
