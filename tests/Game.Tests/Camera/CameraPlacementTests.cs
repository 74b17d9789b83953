/*
 * Loads the real game scene, switches through the camera modes and checks where each camera ends
 * up after some frames. Load places the truck and starts play, Show steps to a wanted mode, and
 * InsideOwnVehicle or the level's CameraClearance judges the resulting position. The mission level
 * and the GameManager instance are static, so each Load replaces what an earlier one set.
 * Positions are read only after frames have run, since the cameras move during frames.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Camera;

/// <summary>Where the game's cameras come to rest in the real level: never inside the truck, its crane or its
/// trailer, never inside a tree, and the crane operator's eye on the crane.</summary>
public sealed class CameraPlacementTests
{
    private sealed class Level
    {
        public required GameWorld World;
        public required CamManager Cams;
        public required Transform Truck;
        public required Transform Trailer;
        public required Manipulator Crane;
    }

    /// <summary>
    /// The mission level is set before the scene loads. With no position given, the truck stays
    /// where the level puts it and yaw is ignored.
    /// </summary>
    private static Level Load(int level = 3, Vector3? at = null, float yaw = 0f)
    {
        var w = new GameWorld();
        PlayerData.missionLevel = level;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        Transform truck = GameObject.FindWithTag("Player")!.Transform;
        // Before the first frame, so the trailer docks behind the truck where it now stands.
        if (at is Vector3 p) truck.SetPositionAndRotation(WorldLayout.OnGround(p.X, p.Z, 0.85f), Quat.Euler(0f, yaw, 0f));
        w.Frames(2);
        GameManager.instance!.Play();
        w.Frames(25);
        return new Level
        {
            World = w,
            Cams = GameObject.FindObjectOfType<CamManager>()!,
            Truck = truck,
            Trailer = GameObject.FindWithTag("Trailer")!.Transform,
            Crane = truck.GameObject.GetComponentInChildren<Manipulator>()!,
        };
    }

    /// <summary>
    /// Presses until the mode is reached, with none if it is showing already. The limit of
    /// ModeCount + 2 presses makes a mode that is not offered fail the assert instead of looping
    /// for ever.
    /// </summary>
    private static void Show(Level l, int mode)
    {
        for (int i = 0; i < CamManager.ModeCount + 2 && l.Cams.cameraChangeCount != mode; i++) l.Cams.ChangeCamera();
        Assert.Equal(mode, l.Cams.cameraChangeCount);
        l.World.Frames(3);
    }

    /// <summary>The part of the truck, crane or trailer the point is in, or null.</summary>
    private static string? InsideOwnVehicle(Level l, Vector3 p)
    {
        // Solid colliders are tried before visible meshes on each root, and the first hit is
        // returned, so the name in a failure message may be one of several parts that hold the
        // point. Triggers are skipped because they are not solid.
        foreach (Transform root in new[] { l.Truck, l.Trailer })
        {
            foreach (Collider c in root.GameObject.GetComponentsInChildren<Collider>())
                if (!c.IsTrigger && c.Bounds.Contains(p)) return c.GameObject.Name + " collider";
            foreach (MeshRenderer r in root.GameObject.GetComponentsInChildren<MeshRenderer>())
                if (r.Enabled && VehicleParts.InsideBox(r, p, 0.05f)) return r.GameObject.Name;
        }
        return null;
    }

    /// <summary>
    /// The two angles matter only in mode 1. The other modes are checked again in every row because
    /// the pose changes around them.
    /// </summary>
    public static TheoryData<string, float, float> Poses => new()
    {
        // pose, orbit yaw, orbit pitch
        { "yard", 0f, -5f },
        { "yard", 180f, 20f },
        { "crane out", 90f, 5f },
        { "crane out", 0f, 60f },
        { "wall behind", 0f, 10f },
        { "turned", 270f, -5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void No_view_comes_to_rest_inside_the_truck_its_crane_or_its_trailer(string pose, float orbitYaw, float orbitPitch)
    {
        Level l = pose == "turned" ? Load(3, WorldLayout.TruckStart, 90f) : Load();
        if (pose == "crane out")
        {
            // The crane is released first, then its turret is set 70 degrees round, so it sticks
            // out beside the truck when the cameras are tried.
            l.Crane.ReleaseUp();
            l.Crane.rotTransform.LocalRotation = Quat.Euler(0f, 70f, 0f);
        }
        if (pose == "wall behind")
        {
            // A wall just behind the cab: the chase view is pulled in over the crane and the bed.
            var wall = new GameObject("Wall");
            wall.Transform.SetPositionAndRotation(l.Truck.TransformPoint(new Vector3(0f, 2f, -3.2f)), l.Truck.Rotation);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 8f, 0.3f);
        }
        l.World.Frames(10);

        // The chase view comes first as it is already showing. Going from 6 to 1 passes through 0,
        // 9 and 8, which is well within the presses Show allows.
        foreach (int mode in new[] { 0, 9, 8, 5, 6, 1 })
        {
            Show(l, mode);
            if (mode == 1)
            {
                // The orbit's x is a world heading, so the truck's own is added to keep the row's
                // angle relative to the truck. For the turned pose that is 90 + 270 = 360.
                l.Cams.orbitScript.x = l.Truck.EulerAngles.Y + orbitYaw;
                l.Cams.orbitScript.y = orbitPitch;
            }
            // The chase camera gets 40 frames instead of 5 to come to rest before its position is
            // read.
            l.World.Frames(mode == 0 ? 40 : 5);
            Vector3 p = l.Cams.Transform.Position;
            Assert.True(InsideOwnVehicle(l, p) == null, $"{pose}, mode {mode}: the camera at {p} is inside {InsideOwnVehicle(l, p)}");
        }
    }

    [Fact]
    public void No_view_comes_to_rest_inside_a_tree()
    {
        // On the field beside the yard's stand of trees, so the left view and the orbit swing into it.
        Rect stand = WorldLayout.YardTrees;
        // This first level serves only to ask where the crowns are. The level under test is loaded
        // afterwards, with the truck at the spot found.
        Level probe = Load();
        CameraClearance probeClear = probe.Cams.GetComponent<CameraClearance>()!;
        // A spot clear of every crown, with a crown where the left camera point will be.
        float x = float.NaN, z = float.NaN;
        // Scans in half-metre steps and stops at the first fit, since setting z ends both loops. A
        // fit has a crown 6.5 to the left at height 3.4 but none within a 1.5 margin of the
        // truck's spot. At tryX = MaxX + 3 the left test falls at MaxX - 3.5.
        for (float tryX = stand.MaxX + 3f; tryX < stand.MaxX + 10f && float.IsNaN(z); tryX += 0.5f)
            for (float tryZ = stand.MinZ + 2f; tryZ < stand.MaxZ - 2f && float.IsNaN(z); tryZ += 0.5f)
                if (probeClear.InsideTree(WorldLayout.OnGround(tryX - 6.5f, tryZ, 3.4f), 0f) && !probeClear.InsideTree(WorldLayout.OnGround(tryX, tryZ, 3f), 1.5f))
                    (x, z) = (tryX, tryZ);
        Assert.False(float.IsNaN(z), "no spot beside the stand for this test");

        // Yaw 0 keeps the truck's left along -X, the direction in which the search looked for a
        // crown.
        Level l = Load(3, new Vector3(x, 0f, z), 0f);
        CameraClearance clear = l.Cams.GetComponent<CameraClearance>()!;
        Assert.True(clear.InsideTree(l.Cams.camLeft!.Position, 0f), "the left camera point should stand among the trees for this test");

        foreach (int mode in new[] { 0, 9, 8, 5, 6, 1 })
        {
            Show(l, mode);
            // The orbit is tried at eight headings 45 degrees apart, from 0 to 315. The other
            // views have a single position to check.
            int turns = mode == 1 ? 8 : 1;
            for (int i = 0; i < turns; i++)
            {
                if (mode == 1)
                {
                    l.Cams.orbitScript.x = i * 45f;
                    l.Cams.orbitScript.y = 10f;
                }
                l.World.Frames(mode == 0 ? 40 : 4);
                Vector3 p = l.Cams.Transform.Position;
                Assert.False(clear.InsideTree(p, 0f), $"mode {mode} (turn {i}): the camera at {p} is inside a tree");
            }
        }

        // C does not offer the trackside views, so their viewpoints are checked directly instead
        // of through Show.
        FixedCameraTracker tracker = GameObject.FindObjectOfType<FixedCameraTracker>()!;
        Assert.All(tracker.viewpoints, v => Assert.False(clear.InsideTree(v.Position, 0f), $"trackside viewpoint {v.GameObject.Name} stands in a tree"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void Every_view_C_offers_sees_the_truck_from_outside_and_above_its_wheels(float yaw)
    {
        Level l = Load(3, WorldLayout.TruckStart, yaw);
        Engine.Camera cam = l.Cams.GetComponent<Engine.Camera>()!;
        var seen = new List<int>();
        // Presses before checking, so the chase view is checked last, when the ring comes back to
        // 0. The count limit ends the loop if it never does.
        do
        {
            l.Cams.ChangeCamera();
            int mode = l.Cams.cameraChangeCount;
            seen.Add(mode);
            l.World.Frames(mode == 0 ? 40 : 5);
            Transform t = l.Cams.Transform;
            Vector3 p = t.Position;
            Assert.True(InsideOwnVehicle(l, p) == null, $"mode {mode}: the camera at {p} is inside {InsideOwnVehicle(l, p)}");
            float overGround = p.Y - WorldLayout.HeightAt(p.X, p.Z);
            Assert.True(overGround > 1.8f, $"mode {mode}: the camera is {overGround:0.00} m over the ground");
            Assert.True(p.Y > l.Truck.Position.Y + 1f, $"mode {mode}: the camera at {p} looks from under the truck at {l.Truck.Position}");
            // The cab or the claws (the operator's view looks past the cab at them) near the middle of the view.
            Vector3 cab = l.Truck.TransformPoint(new Vector3(0f, 1.5f, 3f));
            // A point is in view when its angle from the camera's forward is under half the field
            // of view. At 60 degrees the dot product must exceed cos 30, about 0.87.
            float half = cam.FieldOfView * 0.5f * Mathf.Deg2Rad;
            bool InView(Vector3 q) => Vector3.Dot(Vector3.Normalize(q - p), t.Forward) > MathF.Cos(half);
            Assert.True(InView(cab) || (mode == 8 && InView(l.Crane.unit3.Position)), $"mode {mode}: the truck is out of the view");
        }
        while (l.Cams.cameraChangeCount != 0 && seen.Count < CamManager.ModeCount);
        // One press per entry of CycleOrder must bring the chase view back, so a view left out of
        // the ring in the real level fails here.
        Assert.Equal(CamManager.CycleOrder.Length, seen.Count);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(-100f)]
    public void The_crane_operators_view_turns_with_the_turret_and_faces_the_claws(float slew)
    {
        Level l = Load();
        l.Crane.ReleaseUp();
        Show(l, 8);
        // The turret is turned after the view is showing, so the camera has to follow it rather
        // than just start out aligned.
        l.Crane.rotTransform.LocalRotation = Quat.Euler(0f, slew, 0f);
        l.World.Frames(3);

        Transform cam = l.Cams.Transform;
        Vector3 boom = l.Crane.rotTransform.Forward;
        Vector3 view = cam.Forward;
        // Heading in degrees, with +Z as 0 and +X as 90. DeltaAngle then compares across the wrap,
        // so 350 and 10 are 20 apart.
        float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(Yaw(boom), Yaw(view))), 0f, 20f);
        // The claws are in the middle part of the view.
        Vector3 toClaws = Vector3.Normalize(l.Crane.unit3.Position - cam.Position);
        Assert.True(Vector3.Dot(toClaws, view) > MathF.Cos(25f * Mathf.Deg2Rad), $"claws {Vector3.Dot(toClaws, view)} off the view's centre");
        // The camera hangs on its camera point, and that point hangs on the turret, which is what
        // carries the view round.
        Assert.Same(l.Crane.rotTransform, cam.Parent!.Parent);
    }
}
