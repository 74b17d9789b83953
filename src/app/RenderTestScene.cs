/*
 * Builds a fixed test scene entirely in code and draws a test interface over it. Register hands
 * Build to the engine under the scene's name. Build then creates the camera, sun, ground, road,
 * trees, truck, cars and label, and last an object carrying RenderTestOverlay. While enabled, that
 * behaviour occupies the engine's overlay slot, and its Draw fills the list it is given with UI
 * commands. Layout comes from constants and a seeded random generator, so runs can be compared
 * with each other.
 */
using TimberHaul.Engine;

namespace TimberHaul.App;

/// <summary>"rendertest": a forest road with 400 instanced trees, a truck with a turning crane, 20 cars, a 3D
/// label and about 30 UI commands. Used to check the renderer by eye and to measure it.</summary>
public static class RenderTestScene
{
    public const string Name = "rendertest";
    public const int TreeCount = 400;
    public const int CarCount = 20;
    /// <summary>
    /// Also the index into the camera's 32 cull distances, so it must stay between 0 and 31.
    /// </summary>
    public const int CarLayer = 8;

    /// <summary>
    /// The program calls this before it checks the requested scene name; without it "rendertest"
    /// would be rejected as unknown.
    /// </summary>
    public static void Register(EngineCore engine) => engine.RegisterScene(Name, Build);

    public static void Build()
    {
        // The fixed seed repeats the same forest. Each tree draws four numbers in order (z, x,
        // height, yaw), so an extra draw inside the loop shifts every later tree.
        var rng = new Random(7);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(-7, 7.5f, -16);
        camGo.Transform.LookAt(new Vector3(0, 2.5f, 10));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 400f;
        var cull = new float[32];
        // Cars get 160 while the far plane is 400. The camera stands at z = -16, so the cars from
        // index 14 (z = 148) onward lie beyond that distance and exercise per-layer culling.
        cull[CarLayer] = 160f;
        cam.LayerCullDistances = cull;

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48, -35, 0);
        sun.AddComponent<Light>();

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshRenderer>().Set(Mesh.Plane(800f, 1), new Color(0.36f, 0.45f, 0.25f));

        // A gently curving road from behind the camera into the distance.
        int n = 60;
        var left = new Vector3[n];
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float z = -40 + i * 6f;
            // Trees and cars repeat this centre-line formula with their own z. Change all of them
            // together, or they drift off the road. The road runs from z = -40 to 314.
            float x = MathF.Sin(z * 0.012f) * 12f;
            // The road is 7 wide. Its height of 0.02 keeps it off the ground surface, where the
            // two would flicker at equal depth.
            left[i] = new Vector3(x - 3.5f, 0.02f, z);
            right[i] = new Vector3(x + 3.5f, 0.02f, z);
        }
        new GameObject("Road").AddComponent<MeshRenderer>().Set(Mesh.Strip(left, right), new Color(0.32f, 0.31f, 0.30f));

        // Trunk and crown meshes are made once, outside the loop, and shared by all the trees,
        // which instancing depends on.
        Mesh trunk = Mesh.Cylinder(10);
        Mesh crown = Mesh.Cone(12);
        Color bark = new(0.40f, 0.27f, 0.16f);
        Color[] greens = [new(0.16f, 0.40f, 0.18f), new(0.20f, 0.46f, 0.20f), new(0.12f, 0.34f, 0.16f)];
        var forest = new GameObject("Forest");
        for (int i = 0; i < TreeCount; i++)
        {
            // Two bands of forest either side of the road, thinning out with distance.
            float side = i % 2 == 0 ? -1f : 1f;
            // Integer division gives trees 2k and 2k+1 the same base z, one on each side. Pairs
            // advance by an even 1.4, so the last pair starts at -20 + 199 * 1.4 = 258.6, plus up
            // to 2 of jitter.
            float z = -20f + (i / 2) * 1.4f + (float)rng.NextDouble() * 2f;
            float roadX = MathF.Sin(z * 0.012f) * 12f;
            // The offset from the centre line is 7 to 47, so trunks stay clear of the road edge at
            // 3.5.
            float x = roadX + side * (7f + (float)rng.NextDouble() * 40f);
            float height = 6f + (float)rng.NextDouble() * 6f;
            var tree = new GameObject("Tree", forest.Transform);
            tree.Transform.LocalPosition = new Vector3(x, 0, z);
            tree.Transform.LocalEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
            var t = new GameObject("Trunk", tree.Transform);
            // Offsets and scales share one height so the parts meet. With unit meshes centred on
            // their origin, a height of 10 gives a trunk from 0 to 4 and a crown from 2.4 to 10,
            // overlapping so no gap shows.
            t.Transform.LocalPosition = new Vector3(0, height * 0.2f, 0);
            t.Transform.LocalScale = new Vector3(0.45f, height * 0.4f, 0.45f);
            t.AddComponent<MeshRenderer>().Set(trunk, bark);
            var c = new GameObject("Crown", tree.Transform);
            c.Transform.LocalPosition = new Vector3(0, height * 0.62f, 0);
            c.Transform.LocalScale = new Vector3(height * 0.38f, height * 0.76f, height * 0.38f);
            c.AddComponent<MeshRenderer>().Set(crown, greens[i % greens.Length]);
        }

        BuildTruck(new Vector3(0, 0, 4));

        Mesh carBody = Mesh.Box();
        Color[] paints = [new(0.75f, 0.12f, 0.10f), new(0.12f, 0.30f, 0.70f), new(0.85f, 0.85f, 0.82f), new(0.15f, 0.15f, 0.16f), new(0.90f, 0.62f, 0.10f)];
        for (int i = 0; i < CarCount; i++)
        {
            float z = 22f + i * 9f;
            // Even cars take the left lane and face along +z; odd cars take the right lane and
            // face back. The heading ignores the road's bend.
            float lane = i % 2 == 0 ? -1.7f : 1.7f;
            float x = MathF.Sin(z * 0.012f) * 12f + lane;
            var car = new GameObject("Car" + i) { Layer = CarLayer, Tag = "TrafficCar" };
            car.Transform.Position = new Vector3(x, 0, z);
            car.Transform.EulerAngles = new Vector3(0, i % 2 == 0 ? 0 : 180, 0);
            // The renderers sit on the children, so these carry the car layer too, not just the
            // root.
            var body = new GameObject("Body", car.Transform) { Layer = CarLayer };
            body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
            body.Transform.LocalScale = new Vector3(1.8f, 0.9f, 4.2f);
            body.AddComponent<MeshRenderer>().Set(carBody, paints[i % paints.Length]);
            var cabin = new GameObject("Cabin", car.Transform) { Layer = CarLayer };
            cabin.Transform.LocalPosition = new Vector3(0, 1.45f, -0.2f);
            cabin.Transform.LocalScale = new Vector3(1.6f, 0.6f, 2.2f);
            cabin.AddComponent<MeshRenderer>().Set(carBody, new Color(0.55f, 0.65f, 0.72f));
        }

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0, 6.8f, 6);
        // Aims at the camera's mirror point beyond the label, here (7, 6.1, 28), so the label's
        // forward axis runs away from the viewer. The position must be set first because the
        // target is computed from it.
        label.Transform.LookAt(label.Transform.Position + (label.Transform.Position - camGo.Transform.Position));
        var text = label.AddComponent<TextMesh>();
        text.Text = "Timber Haul\nrender test";
        text.CharacterSize = 0.9f;
        text.Color = new Color(1f, 0.95f, 0.55f);
        text.SortingOrder = 10;

        new GameObject("UI Overlay").AddComponent<RenderTestOverlay>();
    }

    private static void BuildTruck(Vector3 at)
    {
        Mesh box = Mesh.Box();
        Mesh wheel = Mesh.Cylinder(16);
        var truck = new GameObject("Truck") { Tag = "Player" };
        truck.Transform.Position = at;
        // Adds one scaled mesh under a parent; no mesh means the shared box, and no euler leaves
        // the rotation alone. Nothing is parented to a part, since its uneven scale would distort
        // children; moving groups use unscaled pivot objects instead.
        void Part(string name, Transform parent, Vector3 pos, Vector3 size, Color color, Mesh? mesh = null, Vector3? euler = null)
        {
            var go = new GameObject(name, parent);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalScale = size;
            if (euler is { } e) go.Transform.LocalEulerAngles = e;
            go.AddComponent<MeshRenderer>().Set(mesh ?? box, color);
        }
        Color yellow = new(0.93f, 0.70f, 0.12f), dark = new(0.12f, 0.12f, 0.13f), steel = new(0.45f, 0.47f, 0.50f);
        Part("Chassis", truck.Transform, new Vector3(0, 1.1f, 0), new Vector3(2.4f, 0.5f, 9f), dark);
        Part("Cab", truck.Transform, new Vector3(0, 2.5f, 3.3f), new Vector3(2.5f, 2.3f, 2.2f), yellow);
        // Centred at z = 4.42, just past the cab's front face at 3.3 + 1.1 = 4.4, so the pane is
        // not buried in the cab.
        Part("Windscreen", truck.Transform, new Vector3(0, 2.9f, 4.42f), new Vector3(2.2f, 1.0f, 0.05f), new Color(0.25f, 0.35f, 0.45f));
        Part("Bed", truck.Transform, new Vector3(0, 1.6f, -1.6f), new Vector3(2.5f, 0.4f, 5.4f), steel);
        for (int i = 0; i < 4; i++)
        {
            float z = -3.8f + i * 1.4f;
            Part("Stake" + i + "L", truck.Transform, new Vector3(-1.15f, 2.6f, z), new Vector3(0.12f, 1.6f, 0.12f), dark);
            Part("Stake" + i + "R", truck.Transform, new Vector3(1.15f, 2.6f, z), new Vector3(0.12f, 1.6f, 0.12f), dark);
        }
        float[] axles = [3.2f, -1.0f, -2.6f];
        // The 90 degree roll turns the cylinder's axis from up to sideways. Scale applies before
        // rotation, so 0.5 is the tyre width and 1.2 the diameter, and a centre height of 0.6
        // rests the wheel on the ground.
        foreach (float z in axles)
            foreach (float side in new[] { -1.25f, 1.25f })
                Part("Wheel", truck.Transform, new Vector3(side, 0.6f, z), new Vector3(1.2f, 0.5f, 1.2f), dark, wheel, new Vector3(0, 0, 90));

        // The crane turns on its column, driven by a looping animator clip.
        var column = new GameObject("Crane", truck.Transform);
        // The pivot sits at the bed's top height, 1.6 + 0.2. The column's centre is 1.0 above it,
        // half its length, and the boom pivots at its top, 2.0.
        column.Transform.LocalPosition = new Vector3(0, 1.8f, 1.6f);
        Part("Column", column.Transform, new Vector3(0, 1.0f, 0), new Vector3(0.6f, 2.0f, 0.6f), yellow, wheel);
        var boom = new GameObject("Boom", column.Transform);
        boom.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
        boom.Transform.LocalEulerAngles = new Vector3(-20, 0, 0);
        Part("BoomBeam", boom.Transform, new Vector3(0, 0, -2.2f), new Vector3(0.35f, 0.35f, 4.6f), yellow);
        // The angle climbs 45 degrees a second and ends at 360 rather than 0, so the turn keeps
        // one direction and the loop restarts in the same pose.
        var spin = new AnimationClip("Slew", loop: true)
            .LocalEulerAngles("", (0f, new Vector3(0, 0, 0)), (4f, new Vector3(0, 180, 0)), (8f, new Vector3(0, 360, 0)));
        var anim = column.AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Slew", spin);
    }
}

/// <summary>Thirty UI commands of every kind: panels, buttons, a sprite sheet, a rotated wheel, wrapped
/// and multi-line text. Allocates nothing per frame.</summary>
public sealed class RenderTestOverlay : Behaviour
{
    private static readonly Texture s_sheet = MakeSheet();
    /// <summary>
    /// One stored delegate serves for installing, for comparing on disable and for drawing.
    /// </summary>
    private readonly Action<UiDrawList, Vector2> _draw;
    private float _wheel;

    public RenderTestOverlay() { _draw = Draw; }

    /// <summary>
    /// Replaces whatever overlay was set before; the earlier one is not kept or restored.
    /// </summary>
    protected override void OnEnable() => EngineCore.Current.Rendering.Overlay = _draw;

    protected override void OnDisable()
    {
        EngineCore e = EngineCore.Current;
        // Clears the slot only if it still holds this overlay, so disabling this one late does not
        // remove a successor's.
        if (e.Rendering.Overlay == _draw) e.Rendering.Overlay = null;
    }

    /// <summary>
    /// One turn takes four seconds. The remainder keeps the angle below 360, so float precision
    /// does not fade in a long run.
    /// </summary>
    protected override void Update() => _wheel = (_wheel + Time.DeltaTime * 90f) % 360f;

    private static readonly string[] s_buttons = ["Crane", "Tow", "Camera", "Lights", "Horn", "Pause"];

    /// <summary>
    /// Commands go in back to front: each panel is added before the text or bar that lies on it.
    /// Positions are pixels, with right and bottom items measured from the given size.
    /// </summary>
    private void Draw(UiDrawList list, Vector2 size)
    {
        float w = size.X, h = size.Y;
        Rect(list, 0, 0, w, 56, new Color(0f, 0f, 0f, 0.45f));
        Text(list, 16, 0, 300, 56, "Gold: 12 450", 30, TextAnchor.MiddleLeft, Color.Yellow);
        Text(list, w - 316, 0, 300, 56, "Level 3  02:41", 30, TextAnchor.MiddleRight, Color.White);
        Text(list, w * 0.5f - 200, 0, 400, 56, "RENDER TEST", 26, TextAnchor.MiddleCenter, new Color(0.8f, 0.9f, 1f));

        for (int i = 0; i < s_buttons.Length; i++)
        {
            // Buttons are 120 wide with gaps of 12; the sixth ends at 16 + 5 * 132 + 120 = 796, so
            // a narrower view cuts it off.
            float x = 16 + i * 132, y = h - 76;
            Rect(list, x, y, 120, 60, i == 0 ? new Color(0.9f, 0.55f, 0.1f, 0.9f) : new Color(0.15f, 0.18f, 0.22f, 0.85f));
            Text(list, x, y, 120, 60, s_buttons[i], 24, TextAnchor.MiddleCenter, Color.White);
        }

        float px = w - 376, py = 80;
        Rect(list, px, py, 360, 210, new Color(0.05f, 0.08f, 0.12f, 0.75f));
        Text(list, px + 14, py + 10, 332, 40, "Mission", 28, TextAnchor.UpperLeft, new Color(1f, 0.8f, 0.3f));
        Text(list, px + 14, py + 48, 332, 150,
            "Drive to the marked clearing, fell three trees with the harvester head and load the logs onto the cart before the timer runs out.",
            20, TextAnchor.UpperLeft, Color.White, wrap: true);

        // Source rectangles are in sheet pixels, not fractions: icon 2 reads columns 64 to 96 of
        // the top 32 rows. They must match the layout MakeSheet paints.
        for (int i = 0; i < 4; i++)
            Image(list, 16 + i * 68, 72, 60, 60, s_sheet, i * 32, 0, i * 32 + 32, 32, 0f, Color.White);
        Image(list, w - 236, h - 236, 200, 200, s_sheet, 0, 32, 64, 96, _wheel, new Color(1f, 1f, 1f, 0.9f));
        Text(list, 16, 140, 400, 120, "Speed 42 km/h\nGear 3\nRPM 1850", 22, TextAnchor.UpperLeft, new Color(0.85f, 1f, 0.85f));
        Rect(list, 16, 236, 220, 14, new Color(0.2f, 0.2f, 0.2f, 0.8f));
        Rect(list, 16, 236, 150, 14, new Color(0.3f, 0.85f, 0.35f, 0.95f));

        // Minimap with the truck marker turned to its heading.
        Rect(list, 16, 270, 150, 150, new Color(0f, 0f, 0f, 0.5f));
        Rect(list, 22, 276, 138, 138, new Color(0.3f, 0.42f, 0.25f, 0.8f));
        // Centred on the map: 83 + 8 = 91 = 16 + 75, and 337 + 8 = 345 = 270 + 75. Written out
        // because the Rect helper takes no rotation.
        list.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, X = 83, Y = 337, Width = 16, Height = 16, Color = Color.Yellow, Rotation = 45f });
    }

    private static void Rect(UiDrawList l, float x, float y, float w, float h, Color c)
        => l.Add(new UiDrawCommand { Kind = UiDrawKind.Rect, X = x, Y = y, Width = w, Height = h, Color = c });

    private static void Text(UiDrawList l, float x, float y, float w, float h, string s, float size, TextAnchor a, Color c, bool wrap = false)
        => l.Add(new UiDrawCommand { Kind = UiDrawKind.Text, X = x, Y = y, Width = w, Height = h, Text = s, FontSize = size, Alignment = a, Color = c, Wrap = wrap });

    private static void Image(UiDrawList l, float x, float y, float w, float h, Texture t, float u0, float v0, float u1, float v1, float rot, Color c)
        => l.Add(new UiDrawCommand { Kind = UiDrawKind.Image, X = x, Y = y, Width = w, Height = h, Texture = t, U0 = u0, V0 = v0, U1 = u1, V1 = v1, Rotation = rot, Color = c });

    /// <summary>A 128×96 sheet: four 32×32 icons on top, a 64×64 steering wheel below.</summary>
    private static Texture MakeSheet()
    {
        const int W = 128, H = 96;
        // Four bytes per pixel, row by row. The area right of the wheel is never painted and stays
        // at zero, which is transparent.
        var px = new byte[W * H * 4];
        void Set(int x, int y, Color c)
        {
            // Pixel (1, 2) starts at byte (2 * 128 + 1) * 4 = 1028. Channels must lie in 0..1,
            // because the casts below truncate and do not clamp.
            int i = (y * W + x) * 4;
            px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = (byte)(c.A * 255);
        }
        Color[] icon = [new(0.9f, 0.3f, 0.2f), new(0.2f, 0.7f, 0.3f), new(0.2f, 0.5f, 0.9f), new(0.95f, 0.8f, 0.2f)];
        for (int k = 0; k < 4; k++)
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    // 15.5 is the middle of pixels 0 to 31, which keeps the shapes symmetric. The
                    // radius of 14 leaves a clear margin between neighbouring icons.
                    float dx = x - 15.5f, dy = y - 15.5f;
                    bool inside = dx * dx + dy * dy < 14 * 14;
                    // White marks tell the icons apart: a cross, a diagonal stripe, a bar and a
                    // diamond.
                    bool mark = k switch { 0 => MathF.Abs(dx) < 3 || MathF.Abs(dy) < 3, 1 => MathF.Abs(dx - dy) < 3, 2 => dy > -2 && dy < 6 && MathF.Abs(dx) < 8, _ => MathF.Abs(dx) + MathF.Abs(dy) < 7 };
                    Set(k * 32 + x, y, inside ? (mark ? Color.White : icon[k]) : Color.Clear);
                }
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x - 31.5f, dy = y - 31.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                bool rim = r > 24 && r < 31;
                // Two level spokes and a third on one side only, so the wheel's rotation can be
                // seen.
                bool spoke = r <= 24 && (MathF.Abs(dy) < 3 || (dy > 0 && MathF.Abs(dx) < 3));
                bool hub = r < 7;
                // Order matters: hub and spokes overlap inside radius 7, and testing the hub first
                // keeps it whole.
                Color c = rim ? new Color(0.15f, 0.15f, 0.17f) : hub ? new Color(0.85f, 0.2f, 0.15f) : spoke ? new Color(0.3f, 0.3f, 0.33f) : Color.Clear;
                Set(x, 32 + y, c);
            }
        return new Texture(W, H, px, "rendertest-sheet");
    }
}
