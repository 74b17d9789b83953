/*
 * Runs one pooled traffic car against the player's truck in the loaded game scene. FreeRide must
 * come first, because StraightLane searches the nodes of the loaded scene. The truck is then
 * parked at the lane's second node before Play starts traffic, and a free car is put at the first
 * node and sent towards it. From there the tests step frames and compare positions along the lane
 * direction.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Traffic;

/// <summary>A traffic car held up by the standing truck in the real scene gets on with its life.</summary>
public sealed class GiveWayTests
{
    /// <summary>Three nodes of one lane in a straight line, away from junctions.</summary>
    private static (Waypoint a, Waypoint b) StraightLane()
    {
        // Takes the first run a, b, c with a single way on at each node, so the car has no other
        // branch to choose. The stretch from a to b must be at least 15 long and nearly level, and
        // a dot product of 0.999 allows a bend of about 2.6 degrees.
        foreach (GameObject n in GameObject.FindGameObjectsWithTag("Node"))
        {
            Waypoint a = n.GetComponent<Waypoint>()!;
            if (!a.manual || a.possibleNodes.Length != 1) continue;
            Waypoint b = a.possibleNodes[0]!.GetComponent<Waypoint>()!;
            if (b.possibleNodes.Length != 1) continue;
            Waypoint c = b.possibleNodes[0]!.GetComponent<Waypoint>()!;
            if (c.possibleNodes.Length != 1) continue;
            Vector3 ab = b.Transform.Position - a.Transform.Position, bc = c.Transform.Position - b.Transform.Position;
            if (ab.Length() < 15f || MathF.Abs(ab.Y) > 0.5f || Vector3.Dot(Vector3.Normalize(ab), Vector3.Normalize(bc)) < 0.999f) continue;
            if (Vector3.Distance(a.Transform.Position, WorldLayout.TruckStart) < 150f) continue;
            return (a, b);
        }
        throw new InvalidOperationException("no straight lane");
    }

    /// <summary>Free ride loaded, not yet playing, so the truck can be parked before traffic moves.</summary>
    private static (GameWorld w, GameManager gm) FreeRide()
    {
        var w = new GameWorld();
        // The tutorial key and the static missionLevel are set before the scene loads, so it
        // starts from these values and not from what an earlier test left.
        w.Engine.Store.Set(PlayerData.KeyTutorial, 1);
        PlayerData.missionLevel = 0;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        return (w, GameManager.instance!);
    }

    [Fact]
    public void A_car_stuck_behind_the_standing_truck_turns_round_without_touching_it()
    {
        var (w, gm) = FreeRide();
        var (a, b) = StraightLane();
        Vector3 along = Vector3.Normalize(b.Transform.Position - a.Transform.Position);
        // Swapping X and Z and negating one gives a level vector at right angles: along (0, 0, 1)
        // gives (1, 0, 0). The truck therefore stands crosswise and blocks the lane.
        Vector3 across = new(along.Z, 0, -along.X);
        CraneDevPose.Park(gm.player, b.Transform.Position + Vec.Up * 1.2f, Quat.LookRotation(across));
        gm.Play();
        w.Frames(20);

        GameObject car = TrafficManager.instance!.carPool.First(c => !c.ActiveSelf);
        car.Transform.SetPositionAndRotation(a.Transform.Position, a.Transform.Rotation);
        CarAI ai = car.GetComponent<CarAI>()!;
        // Position and target are set while the car is still off, so its first active frame
        // already heads for b.
        ai.curNode = b.GameObject;
        car.SetActive(true);
        ai.defSpeed = ai.speed = ai.citySpeed;
        BoxCollider body = car.GetComponent<BoxCollider>()!;
        // Triggers are left out because overlapping a sensing volume isn't touching the truck.
        Collider[] truck = gm.player.GameObject.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger).ToArray();

        float nearest = float.PositiveInfinity;
        for (int frame = 0; frame < 50 * 25; frame++)
        {
            w.Frames(1);
            // The car has to solve the jam itself; being switched off and returned to the pool
            // would not count.
            Assert.True(car.ActiveSelf);
            Assert.DoesNotContain(truck, c => c.Bounds.Intersects(body.Bounds));
            nearest = MathF.Min(nearest, Vector3.Distance(car.Transform.Position, gm.player.Position));
        }
        // Without this check a car that never got near the truck could pass the no-contact test
        // for nothing.
        Assert.True(nearest < 12f, $"the car never reached the truck ({nearest:0.0} m)");
        // A dot product below -0.7 means the car points more than about 134 degrees away from its
        // first heading.
        Assert.True(Vector3.Dot(car.Transform.Forward, along) < -0.7f, "the car did not turn round");
        Assert.True(Vector3.Distance(car.Transform.Position, gm.player.Position) > 40f, "the car stayed by the truck");
    }

    [Fact]
    public void A_car_waiting_behind_the_truck_backs_away_when_the_truck_reverses_instead_of_pinning_it()
    {
        var (w, gm) = FreeRide();
        var (a, b) = StraightLane();
        Vector3 along = Vector3.Normalize(b.Transform.Position - a.Transform.Position);
        // The truck stands in the lane facing on along it, so a car coming down the lane waits at its tail.
        CraneDevPose.Park(gm.player, b.Transform.Position + Vec.Up * 1.2f, Quat.LookRotation(along));
        gm.Play();
        w.Frames(20);

        GameObject car = TrafficManager.instance!.carPool.First(c => !c.ActiveSelf);
        car.Transform.SetPositionAndRotation(a.Transform.Position, a.Transform.Rotation);
        CarAI ai = car.GetComponent<CarAI>()!;
        ai.curNode = b.GameObject;
        car.SetActive(true);
        ai.defSpeed = ai.speed = ai.citySpeed;
        w.Frames(150);
        // Projecting onto the lane gives how far the car is behind the truck and ignores any
        // sideways offset. It is positive while the car is behind.
        float gap = Vector3.Dot(gm.player.Position - car.Transform.Position, along);
        Assert.True(gap < 22f && ai.speed == 0f, $"the car should wait at the truck's tail ({gap:0.0} m behind)");

        VehicleController vc = gm.player.GetComponent<VehicleController>()!;
        // Reverse is selected by hand, so automatic gear choice is turned off before the pedal is
        // pressed.
        vc.automaticGear = false;
        vc.reverseGear = true;
        vc.gasPedal!.pressing = true;
        Vector3 truckFrom = gm.player.Position;
        w.Frames(200);
        // The truck moves against the lane direction, so start minus current position gives a
        // positive distance. Over these 200 frames, or 4 s, a pinned truck would stay under 8.
        float backed = Vector3.Dot(truckFrom - gm.player.Position, along);
        Assert.True(backed > 8f, $"the truck backed only {backed:0.0} m before the waiting car");
        Assert.True(Vector3.Dot(gm.player.Position - car.Transform.Position, along) > 8f, "the car let the truck onto it");
    }
}
