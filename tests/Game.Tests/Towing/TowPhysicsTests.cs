/*
 * Runs the towing level with its real scene, joint and colliders, from coupling the car to
 * finishing in the garage. HitchedOnLevel6 loads the level, starts play, lowers the arm and poses
 * the truck at the car until the controller has coupled it. The turning test then drives with the
 * pedals and measures swing and hitch gap on each frame, while the garage test moves truck and car
 * by their transforms to compare arriving without and with the car.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Towing;

/// <summary>The towing level with real physics: the truck backs onto the broken-down car, drives off with it through a
/// turn, and brings it into the garage.</summary>
public sealed class TowPhysicsTests
{
    private static (GameWorld w, TowController tow, CarEvacuation car) HitchedOnLevel6()
    {
        var w = new GameWorld();
        PlayerData.missionLevel = 6;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        GameManager.instance!.Play();
        TowController tow = GameObject.FindObjectOfType<TowController>()!;
        CarEvacuation car = GameObject.FindObjectOfType<CarEvacuation>()!;
        Assert.False(GameObject.FindWithTag("Trailer")?.ActiveInHierarchy ?? false, "the towing level keeps the back of the truck free");
        tow.vehicle.towOn = true;
        // Gives the arm three seconds to come down before the truck is placed, since a folded arm
        // hitches nothing.
        w.Frames(150);
        TowDevPose.PlaceForHitch(tow, car.Transform);
        // Coupling needs contacts from a physics step, so it may take a few frames; the loop stops
        // at the first one that couples, and the check below fails if none of the five does.
        for (int i = 0; i < 5 && tow.car == null; i++) w.Frames(1);
        Assert.Same(car, tow.car);
        return (w, tow, car);
    }

    /// <summary>Heading of <paramref name="t"/> about the vertical, degrees.</summary>
    private static float Yaw(Transform t)
    {
        Vector3 f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Turns the forward vector into the other transform's space first, so the angle is the swing
    /// against the truck and needs no wrapping at 180 degrees.
    /// </summary>
    private static float YawOf(Transform t, Transform relativeTo)
    {
        Vector3 f = relativeTo.InverseTransformDirection(t.Forward);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Brings a difference of two headings into -180 up to, but not including, 180. For example,
    /// -350 gives 190 % 360 - 180 = 10. The added 540 keeps the left side of % positive for
    /// differences down to -540, as C# keeps the sign of a negative operand.
    /// </summary>
    private static float Wrap(float a) => (a + 540f) % 360f - 180f;

    [Fact]
    public void A_towed_car_follows_the_truck_through_a_turn_within_the_joint_limits()
    {
        var (w, tow, car) = HitchedOnLevel6();
        VehicleController vc = tow.vehicle;
        Transform truck = tow.Transform, carT = car.Transform;
        ConfigurableJoint joint = tow.joint!;
        float startYaw = Yaw(truck);
        Vector3 carWas = carT.Position;
        float worstSwing = 0f, worstGap = 0f, carPath = 0f;

        for (int frame = 0; frame < 600; frame++)
        {
            // About 20 km/h, a half-lock left turn from the second to the seventh second, then straight on.
            vc.gasPedal!.pressing = vc.Speed < 20f;
            vc.leftPedal!.input = frame is >= 100 and < 350 ? 0.5f : 0f;
            w.Frames(1);

            Assert.Same(car, tow.car);
            // Adds up the distance frame by frame, because after a turn the straight line from
            // start to end is shorter than the way driven.
            carPath += Vector3.Distance(carT.Position, carWas);
            carWas = carT.Position;
            worstSwing = MathF.Max(worstSwing, MathF.Abs(YawOf(carT, truck)));
            // Both anchors mark the same hitch point, one in truck space and one in car space. In
            // world space they should coincide, so their distance is how far the joint has been
            // pulled open.
            Vector3 hitchOnTruck = truck.TransformPoint(joint.Anchor), hitchOnCar = carT.TransformPoint(joint.ConnectedAnchor);
            worstGap = MathF.Max(worstGap, Vector3.Distance(hitchOnTruck, hitchOnCar));
        }

        float turned = MathF.Abs(Wrap(Yaw(truck) - startYaw));
        Assert.True(turned > 60f, $"the truck turned {turned:F0}°");
        Assert.True(carPath > 40f, $"the car came along for {carPath:F0} m");
        // The joint allows 50 degrees; the extra 1.5 leaves room for the solver's overshoot.
        Assert.True(worstSwing <= 50f + 1.5f, $"the car swung {worstSwing:F1}° off the truck's heading");
        Assert.True(worstSwing > 3f, $"the car should swing in the turn, not ride rigidly ({worstSwing:F1}°)");
        Assert.True(worstGap < 0.05f, $"the hitch opened by {worstGap:F3} m");
        Assert.True(MathF.Abs(YawOf(carT, truck)) < 15f, $"after the turn the car lines up again ({YawOf(carT, truck):F1}°)");
        // Ordinary towing must not register as a hard knock, which would cost the player time.
        Assert.DoesNotContain("Boom", w.Engine.Log.Lines);
    }

    [Fact]
    public void The_garage_finishes_the_level_only_with_the_car_on_the_hitch()
    {
        var w = new GameWorld();
        PlayerData.missionLevel = 6;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        GameManager.instance!.Play();
        int wins = 0;
        GameManager.instance.taskController.MissionCompleted.Subscribe(() => wins++);
        TowController tow = GameObject.FindObjectOfType<TowController>()!;
        CarEvacuation car = GameObject.FindObjectOfType<CarEvacuation>()!;
        Transform truck = tow.Transform;
        Vector3 inside = WorldLayout.OnGround(WorldLayout.GarageInside.X, WorldLayout.GarageInside.Z + 1f, truck.Position.Y);

        truck.SetPositionAndRotation(inside, Quaternion.Identity);
        // First the truck alone: twenty frames inside the garage must not finish the level.
        // Without this the win below would not prove that the car matters.
        w.Frames(20);
        Assert.Equal(0, wins);

        tow.vehicle.towOn = true;
        w.Frames(150);
        TowDevPose.PlaceForHitch(tow, car.Transform);
        w.Frames(5);
        Assert.Same(car, tow.car);

        // Truck and car moved together, as if driven in: the truck nose first, the car behind it inside the door.
        Vector3 carAt = truck.InverseTransformPoint(car.Transform.Position);
        // Together with carAt this is the car's pose in truck space, so it must be taken before
        // the truck moves. Multiplying it by the truck's new rotation below restores the same
        // relative heading and leaves the joint unstrained by the jump.
        Quaternion carTurn = Quaternion.Inverse(truck.Rotation) * car.Transform.Rotation;
        truck.SetPositionAndRotation(inside, Quaternion.Identity);
        car.Transform.SetPositionAndRotation(truck.TransformPoint(carAt), truck.Rotation * carTurn);
        w.Frames(3);
        // Each of the truck's colliders enters the zone; the level controller pays once.
        Assert.True(wins >= 1, "the level is won");
        Assert.True(car.Transform.Position.Z > WorldLayout.GarageDoor.Z, "the car is inside the door");
    }
}
