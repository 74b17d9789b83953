/*
 * Builds the timber yard's scenery once, from code, as a tree of game objects under one root.
 * Build makes the root and hands its transform to one helper per structure, and these don't depend
 * on each other's order. Most helpers gather boxes in a MeshKit, turn them into one mesh per
 * colour, and add box colliders by hand, so a drawn shape and its collider are separate numbers
 * that must be changed together. Fence, gates and siding take their places from WorldLayout, while
 * the shed, office and log stacks stand at fixed coordinates given in Build.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The timber yard at the origin: a fence with gates where the roads come in (west, east, north) and a gap
/// for the garage, a fuel and repair shed, stacks of logs for show, and the siding the rail wagon stands on.</summary>
public static class Yard
{
    /// <summary>
    /// Sets the posts and the fence colliders. The two rails (at 0.7 and 1.3 m) and the 2.4 m gate
    /// posts have heights of their own and do not follow it.
    /// </summary>
    public const float FenceHeight = 1.6f;
    /// <summary>Wide enough for the truck and its trailer to swing in and out on full lock.</summary>
    public const float GateHalfWidth = 10f;
    /// <summary>The north fence stops at the garage's side walls (the garage is 12 m wide and reaches past the
    /// fence line), so its walls close the yard there.</summary>
    public static readonly (float From, float To) GarageGap = (WorldLayout.GarageDoor.X - 6.1f, WorldLayout.GarageDoor.X + 6.1f);
    private static readonly Color FenceColour = new(0.45f, 0.36f, 0.26f);
    private static readonly Color Bark = new(0.42f, 0.30f, 0.20f);
    private static readonly Color ShedWall = new(0.55f, 0.20f, 0.16f);
    /// <summary>
    /// Used for the office roof and its blocks as well as the shed roof.
    /// </summary>
    private static readonly Color ShedRoof = new(0.36f, 0.38f, 0.40f);
    private static readonly Color Ballast = new(0.42f, 0.40f, 0.37f);
    private static readonly Color Sleeper = new(0.30f, 0.23f, 0.17f);
    private static readonly Color RailSteel = new(0.50f, 0.50f, 0.52f);
    private static readonly Color PumpRed = new(0.85f, 0.15f, 0.12f);

    /// <summary>
    /// Returns the root that holds all the yard's objects. Nothing is remembered between calls, so
    /// a second call builds a second yard on top of the first.
    /// </summary>
    public static GameObject Build(Transform? parent = null)
    {
        var root = new GameObject("TimberYard", parent) { Layer = GameLayers.Props };
        BuildFence(root.Transform);
        // The shed, office and log stacks keep to the corners and the fence, leaving the middle of the yard to the
        // truck's turning circle.
        BuildShed(root.Transform, new Vector3(36, 0, -29));
        BuildOffice(root.Transform, new Vector3(-38, 0, -31));
        // A yaw of 90 turns the logs' length from Z to X, along the south fence. Centres 10 m
        // apart leave 4 m between two stacks 6 m long.
        BuildLogStack(root.Transform, new Vector3(-22, 0, -32.5f), 90f);
        BuildLogStack(root.Transform, new Vector3(-12, 0, -32.5f), 90f);
        BuildLogStack(root.Transform, new Vector3(38, 0, 31), 90f);
        BuildTrack(root.Transform);
        return root;
    }

    private static void BuildFence(Transform parent)
    {
        Vector3 c = WorldLayout.YardCentre;
        float hx = WorldLayout.YardHalfExtents.X, hz = WorldLayout.YardHalfExtents.Y;
        // Each side as runs between openings (along the side's own coordinate).
        var runs = new List<(Vector3 A, Vector3 B)>();
        // Cuts the side from a to b at its openings, given in metres from a in any order, and adds
        // what is left to runs. With no openings the whole side is one run.
        void Side(Vector3 a, Vector3 b, params (float From, float To)[] openings)
        {
            Vector3 dir = Vector3.Normalize(b - a);
            // How far along the side fence or opening is already settled.
            float len = Vector3.Distance(a, b), at = 0f;
            foreach (var (from, to) in openings.OrderBy(o => o.From))
            {
                // Skips empty runs, such as when an opening starts inside the one before. Openings
                // 10–30 and 20–35 on an 80 m side leave the runs 0–10 and 35–80.
                if (from > at) runs.Add((a + dir * at, a + dir * from));
                at = MathF.Max(at, to);
            }
            if (at < len) runs.Add((a + dir * at, b));
        }
        float gate = GateHalfWidth;
        // A side is twice its half extent long, so hz is its middle and the gate spans hz ± 10.
        Side(c + new Vector3(-hx, 0, -hz), c + new Vector3(-hx, 0, hz), (hz - gate, hz + gate));
        Side(c + new Vector3(hx, 0, -hz), c + new Vector3(hx, 0, hz), (hz - gate, hz + gate));
        // GarageGap is in world x, and adding hx turns it into metres from the west corner. That
        // holds only while the yard's centre is at x = 0.
        Side(c + new Vector3(-hx, 0, hz), c + new Vector3(hx, 0, hz), (hx - gate, hx + gate), (GarageGap.From + hx, GarageGap.To + hx));
        Side(c + new Vector3(-hx, 0, -hz), c + new Vector3(hx, 0, -hz));

        var kit = new MeshKit();
        var fence = new GameObject("Fence", parent) { Layer = GameLayers.Props };
        foreach (var (a, b) in runs)
        {
            Vector3 d = b - a;
            float len = d.Length();
            // The yaw that turns the box's Z axis onto the run: a run along +X gives Atan2(1, 0),
            // 90 degrees. Rails can then carry their length in Z whichever way the side goes.
            Quaternion rot = Quaternion.CreateFromAxisAngle(Vec.Up, MathF.Atan2(d.X, d.Z));
            Vector3 mid = (a + b) * 0.5f;
            kit.Box(mid + new Vector3(0, 1.3f, 0), new Vector3(0.06f, 0.14f, len), rot);
            kit.Box(mid + new Vector3(0, 0.7f, 0), new Vector3(0.06f, 0.14f, len), rot);
            // Counts the spaces between posts, so the loop sets one post more. A 12 m run gives
            // 4.8, rounded to 5: six posts 2.4 m apart. At least one, or a very short run would
            // divide by zero below.
            int posts = Math.Max(1, (int)MathF.Round(len / 2.5f));
            for (int i = 0; i <= posts; i++)
                kit.Box(Vector3.Lerp(a, b, i / (float)posts) + new Vector3(0, FenceHeight * 0.5f, 0), new Vector3(0.14f, FenceHeight, 0.14f), rot, 0f, false);
            // One collider for each run, all on the single fence object, which leaves the openings
            // free to drive through.
            BoxCollider col = fence.AddComponent<BoxCollider>();
            col.Center = mid + new Vector3(0, FenceHeight * 0.5f, 0);
            // The collider is not turned with the run; its length is put on X or Z instead. This
            // fits only sides that lie along an axis.
            col.Size = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(len, FenceHeight, 0.2f) : new Vector3(0.2f, FenceHeight, len);
        }
        // Gate posts a little taller, painted, either side of each opening.
        foreach (Vector3 g in new[] { new Vector3(-hx, 0, 0), new Vector3(hx, 0, 0), new Vector3(0, 0, hz) })
            foreach (float s in new[] { -1f, 1f })
            {
                // Only the north gate has a Z offset, so its posts part along X; those of the west
                // and east gates part along Z.
                Vector3 off = g.Z != 0 ? new Vector3(s * gate, 0, 0) : new Vector3(0, 0, s * gate);
                kit.Box(c + g + off + new Vector3(0, 1.2f, 0), new Vector3(0.35f, 2.4f, 0.35f), Quaternion.Identity, 0f, false);
            }
        fence.AddComponent<MeshRenderer>().Set(kit.Build("YardFence"), FenceColour);
    }

    private static void BuildShed(Transform parent, Vector3 at)
    {
        // Walls on the default layer like the town's buildings, so they are drawn as far as their roofs.
        var shed = new GameObject("FuelShed", parent);
        // The shed is not turned, so the offsets below run along the world's axes, measured from
        // the middle of its floor.
        shed.Transform.Position = at;
        const float w = 14f, d = 8f, h = 5f;
        var walls = new MeshKit();
        // Back and side walls; the front (facing the yard, -X side open) is a wide door bay with a lintel.
        walls.Box(new Vector3(w * 0.5f - 0.15f, h * 0.5f, 0), new Vector3(0.3f, h, d), Quaternion.Identity, 0f, false);
        walls.Box(new Vector3(0, h * 0.5f, -d * 0.5f + 0.15f), new Vector3(w, h, 0.3f), Quaternion.Identity, 0f, false);
        walls.Box(new Vector3(0, h * 0.5f, d * 0.5f - 0.15f), new Vector3(w, h, 0.3f), Quaternion.Identity, 0f, false);
        // The lintel hangs from 3.8 m up to the eaves at 5 m. With the two 1.2 m wide piers below,
        // the door bay is 5.6 m wide and 3.8 m high.
        walls.Box(new Vector3(-w * 0.5f + 0.15f, h - 0.6f, 0), new Vector3(0.3f, 1.2f, d), Quaternion.Identity, 0f, false);
        walls.Box(new Vector3(-w * 0.5f + 0.15f, h * 0.5f, -d * 0.5f + 0.6f), new Vector3(0.3f, h, 1.2f), Quaternion.Identity, 0f, false);
        walls.Box(new Vector3(-w * 0.5f + 0.15f, h * 0.5f, d * 0.5f - 0.6f), new Vector3(0.3f, h, 1.2f), Quaternion.Identity, 0f, false);
        shed.AddComponent<MeshRenderer>().Set(walls.Build("ShedWalls"), ShedWall);
        // An object of its own, since the roof needs another layer and colour than the walls.
        var roof = new GameObject("ShedRoof", shed.Transform) { Layer = GameLayers.Roof };
        roof.Transform.LocalPosition = new Vector3(0, h, 0);
        var rk = new MeshKit();
        rk.GableRoof(Vector3.Zero, w, d, 1.6f, 0.6f);
        roof.AddComponent<MeshRenderer>().Set(rk.Build("ShedRoof"), ShedRoof);
        // Repeats the centres and sizes of the back and side walls above; keep the two in step.
        // The lintel and piers get no collider.
        foreach (var (c, s) in new (Vector3, Vector3)[]
                 {
                     (new(w * 0.5f - 0.15f, h * 0.5f, 0), new(0.3f, h, d)),
                     (new(0, h * 0.5f, -d * 0.5f + 0.15f), new(w, h, 0.3f)),
                     (new(0, h * 0.5f, d * 0.5f - 0.15f), new(w, h, 0.3f)),
                 })
        {
            BoxCollider col = shed.AddComponent<BoxCollider>();
            col.Center = c;
            col.Size = s;
        }

        // Two fuel pumps on an island in front of the door.
        var pumps = new GameObject("FuelPumps", shed.Transform) { Layer = GameLayers.Props };
        // Four metres out from the open front, at local x = -11.
        pumps.Transform.LocalPosition = new Vector3(-w * 0.5f - 4f, 0, 0);
        var pk = new MeshKit();
        pk.Box(new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.2f, 6f), Quaternion.Identity, 0f, false);
        foreach (float z in new[] { -1.6f, 1.6f })
        {
            // Stands on the island's top at 0.2 m and reaches 1.8 m, where the cap begins.
            pk.Box(new Vector3(0, 1.0f, z), new Vector3(0.8f, 1.6f, 0.6f), Quaternion.Identity, 0f, false);
            pk.Box(new Vector3(0, 1.9f, z), new Vector3(0.9f, 0.2f, 0.7f), Quaternion.Identity, 0f, false);
        }
        pumps.AddComponent<MeshRenderer>().Set(pk.Build("FuelPumps"), PumpRed);
        BoxCollider pc = pumps.AddComponent<BoxCollider>();
        // One box from the ground to the caps' top at 2 m covers the island, both pumps and the
        // space between them.
        pc.Center = new Vector3(0, 1f, 0);
        pc.Size = new Vector3(1.6f, 2f, 6f);
    }

    private static readonly Color OfficeWall = new(0.80f, 0.78f, 0.62f);

    /// <summary>A site office cabin on blocks in the south-west corner, windows all round.</summary>
    private static void BuildOffice(Transform parent, Vector3 at)
    {
        var office = new GameObject("SiteOffice", parent);
        office.Transform.Position = at;
        const float w = 9f, d = 4f, h = 3f;
        var kit = new MeshKit();
        kit.Box(new Vector3(0, 0.3f + h * 0.5f, 0), new Vector3(w, h, d), Quaternion.Identity, 3f, false);
        Mesh walls = kit.Build("SiteOffice");
        // Replaces the kit's texture coordinates so that the windows fit the cabin's walls.
        for (int i = 0; i < walls.VertexCount; i++)
        {
            Vector3 p = walls.Vertices[i], n = walls.Normals[i];
            // The horizontal direction along the wall: Z on the end walls, which face X, and X on
            // the long ones.
            float across = MathF.Abs(n.X) > 0.5f ? p.Z : p.X;
            // Floor and top take a single point of the texture. Walls repeat it every 3 m across
            // and once over their height, so the 9 m side shows it three times, with v going from
            // 0.1 at the foot to -0.9 at the top.
            walls.Uvs[i] = MathF.Abs(n.Y) > 0.5f ? new Vector2(0.1f, 0.1f) : new Vector2(across / 3f, -(p.Y - 0.3f) / h + 0.1f);
        }
        // Needed because the coordinates were written straight into the mesh's array.
        walls.MarkChanged();
        office.AddComponent<MeshRenderer>().Set(walls, OfficeWall, Town.WindowTexture.Value);
        var roof = new GameObject("OfficeRoof", office.Transform) { Layer = GameLayers.Roof };
        var rk = new MeshKit();
        rk.Box(new Vector3(0, 0.3f + h + 0.1f, 0), new Vector3(w + 0.3f, 0.2f, d + 0.3f));
        // Six blocks fill the 0.3 m between ground and cabin. They are part of the roof's mesh,
        // and so share its colour and layer.
        foreach (float x in new[] { -w * 0.4f, 0f, w * 0.4f })
            foreach (float z in new[] { -d * 0.35f, d * 0.35f })
                rk.Box(new Vector3(x, 0.15f, z), new Vector3(0.4f, 0.3f, 0.4f), Quaternion.Identity, 0f, false);
        roof.AddComponent<MeshRenderer>().Set(rk.Build("OfficeRoof"), ShedRoof);
        BoxCollider col = office.AddComponent<BoxCollider>();
        // Runs from the ground to the roof's top at 3.5 m, closing the space between the blocks
        // too.
        col.Size = new Vector3(w, h + 0.5f, d);
        col.Center = new Vector3(0, (h + 0.5f) * 0.5f, 0);
    }

    /// <summary>
    /// One mesh shared by every log in every stack. Logs differ only in their transforms, so
    /// editing the mesh would change them all.
    /// </summary>
    private static readonly Lazy<Mesh> s_log = new(() => Mesh.Cylinder(10));

    /// <summary>Logs lying in a pyramid (5, 4, 3, 2 high), 6 m long, turned by <paramref name="yaw"/>.</summary>
    private static void BuildLogStack(Transform parent, Vector3 at, float yaw)
    {
        var stack = new GameObject("LogStack", parent) { Layer = GameLayers.Props };
        stack.Transform.Position = at;
        stack.Transform.EulerAngles = new Vector3(0, yaw, 0);
        const float r = 0.28f, length = 6f;
        Mesh log = s_log.Value;
        int rows = 4;
        for (int row = 0; row < rows; row++)
        {
            int count = 5 - row;
            for (int i = 0; i < count; i++)
            {
                var l = new GameObject("StackedLog", stack.Transform) { Layer = GameLayers.Props };
                // Centres the row on the stack. Five logs start at x = -1.12 and four at -0.84,
                // which puts each upper log over the gap between two lower ones.
                float x = (i - (count - 1) * 0.5f) * 2f * r;
                // Touching logs staggered by one radius rise by r times the square root of 3,
                // about 0.48 m a row.
                float y = r + row * r * 1.73f;
                // Pushes each log up to 0.16 m out or in so the ends look uneven. It is worked out
                // from the indices, so every build looks the same.
                l.Transform.LocalPosition = new Vector3(x, y, ((i * 7 + row * 3) % 5 - 2) * 0.08f);
                // Lays the upright cylinder down along the stack's Z axis.
                l.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
                // The scale applies before the turn, so Y is the log's length. The width varies in
                // three steps, from 92 to 102 percent.
                l.Transform.LocalScale = new Vector3(2 * r * (0.92f + ((i + row) % 3) * 0.05f), length, 2 * r);
                l.AddComponent<MeshRenderer>().Set(log, Bark);
            }
        }
        BoxCollider col = stack.AddComponent<BoxCollider>();
        // One box around the whole pyramid, as wide as its bottom row (2.8 m) and about 2 m high;
        // it turns with the stack.
        col.Size = new Vector3(5 * 2 * r, r * 2 + (rows - 1) * r * 1.73f, length);
        col.Center = new Vector3(0, col.Size.Y * 0.5f, 0);
    }

    /// <summary>The siding under the rail wagon: ballast bed, sleepers, two rails and buffer stops, east–west.</summary>
    private static void BuildTrack(Transform parent)
    {
        Vector3 w = WorldLayout.WagonPosition;
        float x0 = w.X - 19f, x1 = w.X + 21f;
        var track = new GameObject("Siding", parent) { Layer = GameLayers.Props };
        // X stays 0 so that the x values below are world positions, while Z is measured from the
        // wagon. The height is read at the wagon alone, so the whole siding lies level.
        track.Transform.Position = new Vector3(0, WorldLayout.HeightAt(w.X, w.Z), w.Z);
        var ballast = new MeshKit();
        // Half a metre longer than the rails at each end, enough to carry the buffer stops.
        ballast.Box(new Vector3((x0 + x1) * 0.5f, 0.09f, 0), new Vector3(x1 - x0 + 1f, 0.18f, 3.4f), Quaternion.Identity, 0f, false);
        track.AddComponent<MeshRenderer>().Set(ballast.Build("Ballast"), Ballast);

        var sleepers = new MeshKit();
        // Sleepers sit 1 cm deep in the ballast, and their top at 0.27 m is where the rails begin.
        // Over 40 m this makes 54.
        for (float x = x0; x <= x1; x += 0.75f)
            sleepers.Box(new Vector3(x, 0.22f, 0), new Vector3(0.25f, 0.1f, 2.6f), Quaternion.Identity, 0f, false);
        var s = new GameObject("Sleepers", track.Transform) { Layer = GameLayers.Props };
        s.AddComponent<MeshRenderer>().Set(sleepers.Build("Sleepers"), Sleeper);

        var rails = new MeshKit();
        foreach (float z in new[] { -0.72f, 0.72f })
            rails.Box(new Vector3((x0 + x1) * 0.5f, 0.33f, z), new Vector3(x1 - x0, 0.12f, 0.08f), Quaternion.Identity, 0f, false);
        foreach (float x in new[] { x0 - 0.3f, x1 + 0.3f })
        {
            rails.Box(new Vector3(x, 0.55f, 0), new Vector3(0.3f, 0.9f, 2.2f), Quaternion.Identity, 0f, false);
        }
        var r = new GameObject("Rails", track.Transform) { Layer = GameLayers.Props };
        r.AddComponent<MeshRenderer>().Set(rails.Build("Rails"), RailSteel);
        // Only the buffer stops get colliders, with the same numbers as their boxes above.
        foreach (float x in new[] { x0 - 0.3f, x1 + 0.3f })
        {
            BoxCollider stop = track.AddComponent<BoxCollider>();
            stop.Center = new Vector3(x, 0.55f, 0);
            stop.Size = new Vector3(0.3f, 0.9f, 2.2f);
        }
    }
}
