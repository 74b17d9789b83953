/*
 * Checks how the camera switcher steps through its numbered modes, using a bare truck with five
 * camera points instead of the real level. Build creates the truck, points and camera inside the
 * world's load callback and runs one frame, so the returned rig has been through a frame. The
 * tests then change view by calling the manager directly or by holding a key through HeldKey,
 * which needs frames to run before it is noticed. Results are read from the mode number, the
 * camera's parent and its field of view.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Camera;

public sealed class CamManagerTests
{
    private sealed class Rig
    {
        public required GameWorld World;
        public required CamManager Cams;
        public required Engine.Camera Camera;
        public required Transform Truck;
        public required Transform[] Points;
    }

    /// <summary>
    /// A null enabled list becomes an empty one, which switches nothing off, as the first two rows
    /// of Rings show.
    /// </summary>
    private static Rig Build(bool orbit = false, bool markers = false, bool[]? enabled = null, bool fixedCams = false)
    {
        var w = new GameWorld();
        Rig? rig = null;
        w.Load(() =>
        {
            var truck = new GameObject("Truck");
            var points = new Transform[5];
            for (int i = 0; i < 5; i++)
            {
                points[i] = new GameObject("Point" + i, truck.Transform).Transform;
                // The points sit at local X -4, -2, 0, 2 and 4, so a camera's X tells which one it
                // is on. The left view gets -4 and the view from above gets 4.
                points[i].LocalPosition = new Vector3(i * 2f - 4f, 2f, 0f);
            }
            if (markers)
            {
                new GameObject("Cockpit", truck.Transform).AddComponent<CockpitCamera>();
                new GameObject("Wheel", truck.Transform).AddComponent<WheelCamera>();
            }
            if (fixedCams) new GameObject("Trackside").AddComponent<FixedCameraTracker>();
            var camObj = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
            Engine.Camera cam = camObj.AddComponent<Engine.Camera>();
            // Differs from the 60 degrees a camera point sets, so a test can tell whether the
            // value was touched.
            cam.FieldOfView = 45f;
            camObj.AddComponent<ChaseCamera>().playerCar = truck.Transform;
            CamManager cm = camObj.AddComponent<CamManager>();
            (cm.camLeft, cm.camRight, cm.camUnderCockpit, cm.camLoggerHand, cm.camFromTop) = (points[0], points[1], points[2], points[3], points[4]);
            cm.useOrbitCamera = orbit;
            cm.useFixedCamera = fixedCams;
            cm.enabledCams = enabled ?? [];
            rig = new Rig { World = w, Cams = cm, Camera = cam, Truck = truck.Transform, Points = points };
        });
        w.Frames(1);
        return rig!;
    }

    /// <summary>
    /// Records the mode after each press, so the chase view the rig starts in is not part of the
    /// result.
    /// </summary>
    private static int[] Presses(CamManager cm, int n)
    {
        var modes = new int[n];
        for (int i = 0; i < n; i++)
        {
            cm.ChangeCamera();
            modes[i] = cm.cameraChangeCount;
        }
        return modes;
    }

    /// <summary>
    /// Only(0, 8) gives ModeCount flags with just indexes 0 and 8 true. A mode number of ModeCount
    /// or more would throw.
    /// </summary>
    private static bool[] Only(params int[] modes)
    {
        var flags = new bool[CamManager.ModeCount];
        foreach (int m in modes) flags[m] = true;
        return flags;
    }

    /// <summary>
    /// In the last row the chase view is switched off, so the presses leave mode 0 and do not
    /// return to it. Mode 3 is switched on there but still does not appear.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool[]?, int[]> Rings => new()
    {
        // orbit, cockpit and wheel markers, fixed cameras, enabledCams, modes after successive presses
        // The view from above and the crane operator's come first after the chase view.
        // The cockpit, wheel, under-cockpit and trackside views are never offered.
        { false, false, false, null, [9, 8, 5, 6, 0, 9] },
        { true, true, true, null, [9, 8, 1, 5, 6, 0] },
        { false, false, false, Only(0, 8), [8, 0, 8, 0] },
        { true, true, false, Only(1, 3, 9), [9, 1, 9, 1] },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Presses_walk_the_ring_of_usable_switched_on_modes(bool orbit, bool markers, bool fixedCams, bool[]? enabled, int[] expected)
    {
        Rig r = Build(orbit, markers, enabled, fixedCams);
        Assert.Equal(expected, Presses(r.Cams, expected.Length));
    }

    [Fact]
    public void Camera_points_parent_the_camera_at_sixty_degrees_and_the_chase_view_leaves_the_field_of_view_alone()
    {
        Rig r = Build();
        r.Cams.ChangeCamera();
        Assert.Same(r.Points[4], r.Cams.Transform.Parent);
        Assert.Equal(Vector3.Zero, r.Cams.Transform.LocalPosition);
        Assert.Equal(60f, r.Camera.FieldOfView);
        Assert.False(r.Cams.carCamera.Enabled);

        // The camera point left 60 here. Setting 45 by hand shows that going back to the chase
        // view writes no value of its own.
        r.Camera.FieldOfView = 45f;
        r.Cams.DefaultCamera();
        Assert.Equal(0, r.Cams.cameraChangeCount);
        Assert.Null(r.Cams.Transform.Parent);
        Assert.True(r.Cams.carCamera.Enabled);
        Assert.False(r.Cams.orbitScript.Enabled);
        Assert.Equal(45f, r.Camera.FieldOfView);
    }

    [Fact]
    public void Key_C_changes_the_view_and_a_chase_camera_without_a_target_changes_nothing()
    {
        Rig r = Build();
        var keys = new HeldKey();
        r.World.Engine.InputSource = keys;
        keys.Down = true;
        // Three frames with the key held must count as one press: a second one would have moved on
        // from 9 to 8.
        r.World.Frames(3);
        Assert.Equal(9, r.Cams.cameraChangeCount);

        r.Cams.carCamera.playerCar = null;
        r.Cams.ChangeCamera();
        Assert.Equal(9, r.Cams.cameraChangeCount);
    }

    [Fact]
    public void A_wall_between_the_truck_and_a_camera_point_pulls_the_camera_in_front_of_it()
    {
        Rig r = Build();
        var wall = new GameObject("Wall");
        // The wall is 0.2 thick, so it spans X -2.6 to -2.4, between the truck at 0 and the left
        // point at -4.
        wall.Transform.Position = new Vector3(-2.5f, 2f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 6f, 6f);
        CameraClearance clear = r.Cams.GameObject.AddComponent<CameraClearance>();
        clear.vehicle = r.Truck;
        r.World.Frames(2);
        while (r.Cams.cameraChangeCount != 5) r.Cams.ChangeCamera();
        r.World.Frames(2);
        Assert.Same(r.Points[0], r.Cams.Transform.Parent);
        float x = r.Cams.Transform.Position.X;
        // The near face is at -2.4, so the range allows 0.05 of overlap with the wall and ends at
        // the truck's own X.
        Assert.InRange(x, -2.45f, 0f);

        // With the wall gone the camera must return to its point at -4, not stay where it was
        // pulled to.
        wall.SetActive(false);
        r.World.Frames(3);
        Assert.Equal(-4f, r.Cams.Transform.Position.X, 3);
    }

    [Fact]
    public void Key_V_goes_straight_to_the_view_from_above_and_back_to_the_view_before()
    {
        Rig r = Build(orbit: true);
        // The three presses go 9, 8, 1. Starting V from the orbit view shows that it returns to
        // the view before, not simply to the chase view.
        r.Cams.ChangeCamera();
        r.Cams.ChangeCamera();
        r.Cams.ChangeCamera();
        Assert.Equal(1, r.Cams.cameraChangeCount);
        var keys = new HeldKey { Key = Key.V };
        r.World.Engine.InputSource = keys;
        keys.Down = true;
        r.World.Frames(2);
        Assert.Equal(9, r.Cams.cameraChangeCount);
        Assert.Same(r.Points[4], r.Cams.Transform.Parent);
        // V has to be seen up for a frame before holding it again counts as a new press.
        keys.Down = false;
        r.World.Frames(1);
        keys.Down = true;
        r.World.Frames(2);
        Assert.Equal(1, r.Cams.cameraChangeCount);
        Assert.True(r.Cams.orbitScript.Enabled);
    }

    private sealed class HeldKey : IInputSource
    {
        public bool Down;
        public Key Key = Key.C;
        public void Poll(InputFrame frame, float deltaTime) => frame.Keys[(int)Key] = Down;
    }
}
