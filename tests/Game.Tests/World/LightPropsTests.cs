/*
 * Checks the hay bales twice over: first that each one lies clear of the driving lines and is a
 * dynamic body, then that the truck, run straight into one, pushes it aside and keeps moving. The
 * run measures progress as a dot product along the approach direction, with the bale's first
 * position as zero.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.World;

/// <summary>Props a truck may believably shove aside do not stop it dead, and none lie where the player drives.</summary>
public sealed class LightPropsTests
{
    [Fact]
    public void Hay_bales_lie_off_the_roads_and_the_towing_line_and_give_way_to_the_truck()
    {
        var w = GameWorld.StartedLevel(1);
        GameObject[] bales = GameObject.Find("HayBales")!.Transform.Children.Select(t => t.GameObject).ToArray();
        Assert.NotEmpty(bales);
        foreach (GameObject b in bales)
        {
            Vector3 p = b.Transform.Position;
            Assert.True(Scenery.BaleClearOfDriving(p.X, p.Z), $"a bale lies in the way at {p}");
            Assert.False(b.GetComponent<Rigidbody>()!.IsKinematic);
        }

        GameManager gm = GameManager.instance!;
        VehicleController vc = gm.player.GetComponent<VehicleController>()!;
        Transform bale = bales[0].Transform;
        Vector3 at = bale.Position, towards = Vector3.Normalize(new Vector3(1f, 0f, 0.3f));
        CraneDevPose.Park(gm.player, WorldLayout.OnGround(at.X - towards.X * 25f, at.Z - towards.Z * 25f, 1.2f), Quat.LookRotation(towards));
        GameObject.FindWithTag("Trailer")?.SetActive(false);
        w.Frames(20);
        float slowest = float.PositiveInfinity;
        // Progress starts near -25 m, is 0 at the bale and ends the loop at 6 m beyond it.
        for (int f = 0; f < 400 && Vector3.Dot(gm.player.Position - at, towards) < 6f; f++)
        {
            vc.gasPedal!.pressing = vc.Speed < 15f;
            w.Frames(1);
            // Speeds count only from 8 m before the bale, which keeps the standing start out of
            // the minimum.
            if (Vector3.Dot(gm.player.Position - at, towards) > -8f) slowest = MathF.Min(slowest, vc.Speed);
        }
        Assert.True(Vector3.Dot(gm.player.Position - at, towards) >= 6f, "the truck did not get past the bale");
        Assert.True(slowest > 3f, $"the bale slowed the truck to {slowest:F1} km/h");
        Assert.True(Vector3.Distance(bale.Position, at) > 1f, "the bale did not move");
    }
}
