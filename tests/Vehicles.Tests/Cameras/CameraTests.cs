/*
 * Runs three camera behaviours in a small test world and checks where each one ends up. The scene
 * is built inside the Load callback, Frames then advances the world, and the results are read from
 * transforms and public fields. The first tests cover the chase camera's resting place and its
 * reaction to different obstacles, the next the orbit camera's mouse button, and the last the
 * fixed tracker and its handover. Targets and viewpoints are moved directly between frames, so
 * each position can be worked out by hand.
 */
using TimberHaul.Engine;

namespace TimberHaul.Vehicles.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// Stands in for the real switcher and only counts calls, so a test can tell one handover from
    /// a repeated one.
    /// </summary>
    private sealed class Switcher : Behaviour, ICameraSwitcher
    {
        public int changes;
        public void ChangeCamera() => changes++;
    }

    [Fact]
    public void Chase_camera_settles_behind_and_above_the_car_and_follows_its_turn()
    {
        Transform? car = null;
        ChaseCamera? chase = null;
        var world = new TestWorld().Load(() =>
        {
            car = new GameObject("Player").Transform;
            chase = new GameObject("Main Camera").AddComponent<ChaseCamera>();
            chase.playerCar = car;
        });
        world.Frames(2);
        Vector3 cam = chase!.Transform.Position;
        // The car stands at the origin facing +Z, so "behind" is negative Z and the expected
        // position is simply (0, height, -distance).
        Assert.Equal(-chase.distance, cam.Z, 2);
        Assert.Equal(chase.height, cam.Y, 2);
        Assert.True(Vector3.Dot(chase.Transform.Forward, Vec.Forward) > 0.8f);

        // A quarter turn about Y swings the car's forward from +Z to +X, so the camera has to end
        // up at -X with Z back near zero. The wait is long and the tolerance looser than above
        // because the camera needs time to come round.
        car!.Rotation = Quat.Euler(0f, 90f, 0f);
        world.Frames(150);
        cam = chase.Transform.Position;
        Assert.Equal(-chase.distance, cam.X, 1);
        Assert.Equal(0f, cam.Z, 1);
    }

    [Theory]
    [InlineData("free", false)]      // a free body (a towed car) behind the vehicle: the camera stays out behind it
    [InlineData("fixed", true)]      // a fixed wall there: the camera comes in front of it
    [InlineData("held", false)]      // a kinematic log held by the vehicle's own crane: part of the vehicle
    [InlineData("jointed", false)]   // a kinematic body jointed to the vehicle (a trailer): part of it too
    public void Chase_camera_comes_in_only_in_front_of_what_stays_put_and_is_not_its_own_vehicle(string obstacle, bool pulledIn)
    {
        Transform? car = null;
        ChaseCamera? chase = null;
        var world = new TestWorld().Load(() =>
        {
            var carObject = new GameObject("Player");
            car = carObject.Transform;
            Rigidbody carBody = carObject.AddComponent<Rigidbody>();
            // Kinematic keeps the car at the origin without any ground under it, and still gives
            // the jointed case a body to connect to.
            carBody.IsKinematic = true;
            // Only the held block is a child of the car; the others stand at the root. The car is
            // at the origin, so the position below means the same in both cases.
            var block = new GameObject("Behind", obstacle == "held" ? car : null);
            // With the size set below, the block fills z -6.5 to -5.5 and y 0 to 6. The limits in
            // the assertions come from this: 6 m back is its middle, 6.5 its far face and 6 its
            // top.
            block.Transform.Position = new Vector3(0, 3, -6);
            block.AddComponent<BoxCollider>().Size = new Vector3(4, 6, 1);
            // Without gravity the free body stays behind the car while the frames run, so it
            // differs from the wall only in being movable.
            if (obstacle == "free") block.AddComponent<Rigidbody>().UseGravity = false;
            if (obstacle is "held" or "jointed") block.AddComponent<Rigidbody>().IsKinematic = true;
            if (obstacle == "jointed") block.AddComponent<FixedJoint>().ConnectedBody = carBody;
            chase = new GameObject("Main Camera").AddComponent<ChaseCamera>();
            chase.playerCar = car;
        });
        world.Frames(3);
        float back = -chase!.Transform.Position.Z;
        Assert.Equal(pulledIn, back < 6f);
        // Never inside what it looks past: an own part in the way lifts the view clear over it.
        if (!pulledIn && obstacle != "free")
            Assert.True(chase.Transform.Position.Y > 6f || back > 6.5f, $"camera at {chase.Transform.Position}");
    }

    /// <summary>The right button is the gas with the mouse alone: holding it while the pointer moves must not
    /// swing the view; a left-button drag does.</summary>
    [Fact]
    public void Orbit_camera_turns_with_a_left_drag_not_a_right_one()
    {
        OrbitCamera? orbit = null;
        var world = new TestWorld().Load(() =>
        {
            orbit = new GameObject("Main Camera").AddComponent<OrbitCamera>();
            orbit.target = new GameObject("Player").Transform;
        });
        world.Frames(2);
        float x0 = orbit!.x;
        world.MouseButtons[(int)MouseButton.Right] = true;
        // Ten moves of 20 pixels, each with its own frame so that the camera sees ten separate
        // pointer steps. The left-button loop below repeats the same 200 pixels, which leaves the
        // button as the only difference.
        for (int i = 0; i < 10; i++) { world.Mouse += new Vector2(20, 0); world.Frames(1); }
        Assert.Equal(x0, orbit.x);
        world.MouseButtons[(int)MouseButton.Right] = false;
        world.MouseButtons[(int)MouseButton.Left] = true;
        for (int i = 0; i < 10; i++) { world.Mouse += new Vector2(20, 0); world.Frames(1); }
        Assert.True(orbit.x > x0 + 10f, $"x {orbit.x}");
    }

    [Fact]
    public void Fixed_tracker_follows_from_the_nearest_viewpoint_then_hands_over_to_the_switcher()
    {
        Transform? player = null;
        FixedCameraTracker? tracker = null;
        Camera? cam = null;
        Switcher? switcher = null;
        var world = new TestWorld().Load(() =>
        {
            player = new GameObject("Player").Transform;
            var camObj = new GameObject("Main Camera");
            cam = camObj.AddComponent<Camera>();
            switcher = camObj.AddComponent<Switcher>();
            tracker = new GameObject("Fixed cameras").AddComponent<FixedCameraTracker>();
            // With the player at the origin, A is about 10 m away and B about 100 m, so A is
            // chosen. With the player at z = 80, A is about 81 m away and B about 23 m, so B takes
            // over.
            var a = new GameObject("A").Transform; a.Position = new Vector3(10, 3, 0);
            var b = new GameObject("B").Transform; b.Position = new Vector3(10, 3, 100);
            tracker.viewpoints = [a, b];
            tracker.trackRange = 60f;
        });
        tracker!.mainCamera = cam;
        tracker.player = player;
        tracker.canTrackNow = true;
        world.Frames(1);
        Assert.Equal(new Vector3(10, 3, 0), cam!.Transform.Position);

        player!.Position = new Vector3(0, 0, 80);
        world.Frames(1);
        Assert.Equal(new Vector3(10, 3, 100), cam.Transform.Position);
        Assert.Equal(0, switcher!.changes);

        Assert.True(cam.FieldOfView < 60f, "no zoom towards a distant player");

        // B, the nearer viewpoint, is now about 300 m away, far beyond the 60 m range, so no
        // viewpoint can follow the player.
        player.Position = new Vector3(0, 0, 400);
        world.Frames(3);
        Assert.False(tracker.canTrackNow);
        // Three frames have passed out of range but the count is one: the tracker clears
        // canTrackNow as it hands over, and the zoom is undone as well.
        Assert.Equal(1, switcher.changes);
        Assert.Equal(60f, cam.FieldOfView);
    }
}
