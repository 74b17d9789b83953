/*
 * Puts together a small flat scene in one call and returns the truck to the caller. Build makes
 * the ground, road and ramp first, then the truck, then the cameras, because the chase and orbit
 * cameras both need the truck's root transform. Solid pieces carry a box collider on an unscaled
 * parent, and Visual hangs the scaled mesh beneath it, so a change of size has to be made in both.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>A drivable stand-in for the valley until the level is built: flat ground, the straight road north
/// from the yard, a 15 % ramp beside it, the sun, the main camera with the package's cameras, and the truck at
/// its start. The level work replaces this piece by piece.</summary>
public static class DriveTestGround
{
    /// <summary>
    /// Rise over horizontal run, not an angle: Build takes its arctangent, about 8.53 degrees.
    /// </summary>
    public const float RampGrade = 0.15f;
    public const float RampX = 30f;
    public const float RampStartZ = 10f;
    /// <summary>
    /// Measured along the slope, so the ramp covers about 59.3 on the ground and climbs about 8.9.
    /// </summary>
    public const float RampLength = 60f;

    private static readonly Color GrassColour = new(0.33f, 0.5f, 0.24f);
    private static readonly Color RoadColour = new(0.27f, 0.27f, 0.29f);
    private static readonly Color LineColour = new(0.9f, 0.9f, 0.85f);
    private static readonly Color RampColour = new(0.55f, 0.48f, 0.38f);

    public static TruckParts Build()
    {
        Ui.CreateEventSystem();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground");
        // The box is 2 thick and centred at -1, so its top is at y = 0; the grass is lifted by 1
        // to lie at that height.
        ground.Transform.Position = new Vector3(0, -1f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2 * WorldLayout.HalfSize, 2f, 2 * WorldLayout.HalfSize);
        Visual(ground, "Grass", new Vector3(0, 1f, 0), Vector3.One, GrassColour, Mesh.Plane(2 * WorldLayout.HalfSize, 8));

        const float roadStart = -80f, roadEnd = 420f;
        var road = new GameObject("Road");
        // The road has no collider, so the ground box carries the truck here. The asphalt spans y
        // = 0 to 0.02 and is centred at z = (-80 + 420) / 2 = 170.
        road.Transform.Position = new Vector3(0, 0.01f, (roadStart + roadEnd) * 0.5f);
        Visual(road, "Asphalt", Vector3.Zero, new Vector3(10f, 0.02f, roadEnd - roadStart), RoadColour);
        // Dashes 5 long start every 12, leaving gaps of 7. The last is centred at 417 and ends at
        // 419.5, just inside the road's end at 420.
        for (float z = roadStart + 5f; z < roadEnd; z += 12f)
            Visual(road, "Line", new Vector3(0, 0.015f, z - road.Transform.Position.Z), new Vector3(0.2f, 0.02f, 5f), LineColour);

        float angle = MathF.Atan(RampGrade);
        var ramp = new GameObject("Ramp");
        const float thickness = 2f;
        // Tilted so the top face starts at road level at RampStartZ and climbs northwards.
        ramp.Transform.Rotation = Quat.Euler(-angle * Mathf.Rad2Deg, 0f, 0f);
        Vector3 topCentre = new(RampX, MathF.Sin(angle) * RampLength * 0.5f, RampStartZ + MathF.Cos(angle) * RampLength * 0.5f);
        // Up follows the rotation, so the tilt must be set before this. Stepping back half the
        // thickness along the tilted normal keeps the top face on topCentre.
        ramp.Transform.Position = topCentre - ramp.Transform.Up * (thickness * 0.5f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(12f, thickness, RampLength);
        Visual(ramp, "Surface", Vector3.Zero, new Vector3(12f, thickness, RampLength), RampColour);
        float top = MathF.Sin(angle) * RampLength;
        var plateau = new GameObject("RampTop");
        // Half the plateau's depth of 30 is added to the ramp's end at about 69.3, so the two meet
        // without a gap.
        float plateauZ = RampStartZ + MathF.Cos(angle) * RampLength + 15f;
        plateau.Transform.Position = new Vector3(RampX, top * 0.5f, plateauZ);
        plateau.AddComponent<BoxCollider>().Size = new Vector3(12f, top, 30f);
        Visual(plateau, "Surface", Vector3.Zero, new Vector3(12f, top, 30f), RampColour);

        TruckParts truck = TruckPrefab.Build(WorldLayout.TruckStart, Quaternion.Identity);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = WorldLayout.TruckStart + new Vector3(0, 5f, -12f);
        cam.AddComponent<Camera>().FarClipPlane = 1500f;
        ChaseCamera chase = cam.AddComponent<ChaseCamera>();
        chase.playerCar = truck.Root.Transform;
        chase.distance = 12f;
        chase.height = 5f;
        OrbitCamera orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = truck.Root.Transform;
        // Both cameras sit on the same object, so the orbit camera starts disabled and leaves the
        // view to the chase camera.
        orbit.Enabled = false;

        FixedCameraTracker tracker = new GameObject("FixedCameras").AddComponent<FixedCameraTracker>();
        var points = new List<Transform>();
        foreach (float z in new[] { 30f, 130f, 230f, 330f })
        {
            Transform p = new GameObject("FixedView", tracker.Transform).Transform;
            p.Position = new Vector3(-12f, 4f, z);
            points.Add(p);
        }
        tracker.viewpoints = points.ToArray();
        return truck;
    }

    /// <summary>
    /// Adds looks without collision; size is the final size only while the parent keeps unit scale.
    /// Without a mesh the piece is a box.
    /// </summary>
    private static void Visual(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color colour, Mesh? mesh = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>().Set(mesh ?? Mesh.Box(), colour);
    }
}
