using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>
/// The valley in numbers: where the yard, forests, river, town and roads are, and the ground height. Everything that
/// places things in the world (terrain, roads, traffic, missions) reads it from here so they agree.
/// +X is east, +Z is north, the timber yard is at the origin; units are metres.
/// </summary>
public static class WorldLayout
{
    public const float HalfSize = 650f;

    /// <summary>Where the valley floor starts to rise into the hills that close it (that far from the centre along
    /// either axis). The rise steepens in straight pieces, so its ground is the union of a few tilted slabs that
    /// collide exactly as drawn; a truck driven at it climbs, slows and rolls back instead of meeting a wall.</summary>
    public const float EdgeStart = 562f;
    /// <summary>The edge's profile: from this far up the rise (metres past <see cref="EdgeStart"/>) the ground climbs
    /// at this slope. Convex, so the height is the largest of the pieces' lines.</summary>
    public static readonly (float From, float Slope)[] EdgeProfile =
    [(0f, 0.04f), (4f, 0.08f), (8f, 0.13f), (12f, 0.19f), (16f, 0.26f), (20f, 0.34f), (24f, 0.43f), (28f, 0.53f), (32f, 0.64f), (36f, 0.76f), (40f, 0.89f), (44f, 1f)];
    /// <summary>The fence along the crest line the truck cannot climb past, and where "turn back" is said.</summary>
    public const float EdgeFenceAt = EdgeStart + 64f;
    public const float EdgeWarningAt = EdgeStart - 30f;

    /// <summary>How far a point is past the start of the edge's rise (negative inside the valley).</summary>
    public static float EdgeDepth(float x, float z) => MathF.Max(MathF.Abs(x), MathF.Abs(z)) - EdgeStart;

    /// <summary>The height the edge's rise adds at <paramref name="u"/> metres past its start.</summary>
    public static float EdgeRise(float u)
    {
        if (u <= 0f) return 0f;
        float h = 0f;
        (float From, float Slope)[] profile = EdgeProfile;
        float[] starts = s_edgePieceStarts;
        for (int k = 0; k < profile.Length; k++) h = MathF.Max(h, starts[k] + profile[k].Slope * (u - profile[k].From));
        return h;
    }

    // Each piece's starting height, worked out once: the ground's height is asked for hundreds of thousands of
    // times while a start bakes the valley.
    private static readonly float[] s_edgePieceStarts = EdgeProfile.Select(p => EdgeRiseAtPieceStart(p.From)).ToArray();

    /// <summary>The height of the edge's profile where its piece starting at <paramref name="start"/> begins.</summary>
    public static float EdgeRiseAtPieceStart(float start)
    {
        float h = 0f, prevStart = 0f, prevSlope = 0f;
        foreach (var (s, slope) in EdgeProfile)
        {
            if (s > start) break;
            h += (s - prevStart) * prevSlope;
            prevStart = s;
            prevSlope = slope;
        }
        return h;
    }


    // ---- Places ----
    public static readonly Vector3 YardCentre = new(0, 0, 0);
    public static readonly Vector2 YardHalfExtents = new(45, 35);
    /// <summary>Where the truck starts on most levels, facing north.</summary>
    public static readonly Vector3 TruckStart = new(0, 0, -18);
    /// <summary>The rail wagon that counts deliveries; it runs east–west along a short siding.</summary>
    public static readonly Vector3 WagonPosition = new(22, 0, 12);
    public static readonly Vector3 GarageDoor = new(-28, 0, 16);
    public static readonly Vector3 GarageInside = new(-28, 0, 26);
    /// <summary>A stand of trees beside the yard (the first loading level).</summary>
    public static readonly Rect YardTrees = new(-70, -22, -52, 6);
    public static readonly Rect WestForest = new(-380, -90, -170, 90);
    /// <summary>The edge of the west forest nearest the yard: the first felling level.</summary>
    public static readonly Rect WestForestEdge = new(-200, -30, -170, 30);
    public static readonly Vector3 HillCentre = new(-300, 0, 300);
    public const float HillRadius = 190f;
    public const float HillHeight = 30f;
    public static readonly Rect HillForest = new(-400, 220, -220, 380);
    /// <summary>Where the hill track tops out; a turning loop runs on from there round the hill stand.</summary>
    public static readonly Vector2 HillTrackEnd = new(-300, 300);
    /// <summary>The forest tracks end in turning loops, so a truck with its trailer can work its way round a stand
    /// and drive back out without backing.</summary>
    public const float TurningLoopRadius = 20f;
    /// <summary>How far on from a track's end its loop's centre lies: the two legs leave the end some 48 degrees
    /// either side of the track.</summary>
    public const float TurningLoopReach = 27f;

    /// <summary>The river runs east–west south of the yard, out of the western hills to RiverEastX, and rises from a
    /// spring just beyond; one bridge crosses it.</summary>
    public const float RiverZ = -230f;
    public const float RiverHalfWidth = 16f;
    public const float RiverDepth = 5f;
    public const float RiverWestX = -EdgeStart;
    public const float RiverEastX = -40f;
    /// <summary>The stretch past the east end where the channel grows shallow and narrow up to the spring.</summary>
    public const float RiverTaper = 40f;
    public const float WaterLevel = -1.5f;
    public const float BridgeX = -150f;
    public const float BridgeHalfWidth = 7f;
    /// <summary>Half the length of the deck along the road (north–south); it rests on the banks at both ends.</summary>
    public const float BridgeHalfLength = RiverHalfWidth + 6f;
    public static readonly Rect RiverForest = new(-330, -420, -190, -300);
    /// <summary>Where the track across the river ends in the forest there, and its turning loop begins.</summary>
    public static readonly Vector2 RiverTrackEnd = new(-250, -360);

    public static readonly Rect Town = new(240, -110, 460, 110);
    public static readonly Vector3 TrafficLight = new(350, 0, 0);
    public const float HighwayZ = 420f;
    public static readonly Vector3 BrokenDownCar = new(180, 0, HighwayZ - 9);

    // ---- Roads: centre lines as polylines, with their half widths ----
    public static readonly Road[] Roads =
    [
        new("YardWest", 5f, [new(-40, 0), new(-170, 0), new(-380, 0)]),
        new("YardEast", 5f, [new(45, 0), new(240, 0), new(410, 0)]),
        new("TownNorthSouth", 5f, [new(350, -110), new(350, 110), new(350, HighwayZ)]),
        new("TownWest", 4f, [new(290, -110), new(290, 110)]),
        new("TownEast", 4f, [new(410, -110), new(410, 110)]),
        new("TownNorth", 4f, [new(240, 80), new(460, 80)]),
        new("TownSouth", 4f, [new(240, -80), new(460, -80)]),
        new("YardNorth", 5f, [new(0, 35), new(0, 200), new(20, 330), new(20, HighwayZ)]),
        new("Highway", 7f, [new(-EdgeWarningAt, HighwayZ), new(EdgeWarningAt, HighwayZ)]),
        new("HillTrack", 4f, [new(-170, 0), new(-210, 120), new(-260, 230), HillTrackEnd]),
        new("HillLoopTrack", 4f, TurningLoop(HillTrackEnd, new(-260, 230))),
        // A loop through the west forest edge back to the hill track, so a loaded truck and trailer drive on round
        // instead of turning on the narrow road among the trees.
        new("ForestLoopTrack", 4f, [new(-235, 0), new(-235, 32), new(-225, 44), new(-185, 45)]),
        new("RiverTrack", 4f, [new(-150, 0), new(-150, -150), new(-150, RiverZ), new(-150, RiverZ - BridgeHalfLength - 8), new(-170, -330), RiverTrackEnd]),
        new("RiverLoopTrack", 4f, TurningLoop(RiverTrackEnd, new(-170, -330))),
    ];

    /// <summary>A track's turning loop as a closed polyline from the track's end and back, for a track that comes
    /// to its end from <paramref name="before"/>: a straight leg on to where it meets the circle tangentially, round
    /// the far side, and the other leg back.</summary>
    private static Vector2[] TurningLoop(Vector2 end, Vector2 before)
    {
        Vector2 on = Vector2.Normalize(end - before);
        Vector2 centre = end + on * TurningLoopReach;
        float legAngle = MathF.Asin(TurningLoopRadius / TurningLoopReach);
        Vector2 T(float a) => new(on.X * MathF.Cos(a) - on.Y * MathF.Sin(a), on.X * MathF.Sin(a) + on.Y * MathF.Cos(a));
        float leg = MathF.Sqrt(TurningLoopReach * TurningLoopReach - TurningLoopRadius * TurningLoopRadius);
        Vector2 first = end + T(legAngle) * leg;
        float a0 = MathF.Atan2(first.Y - centre.Y, first.X - centre.X);
        // Round the far side: the arc turns away from the end, through the loop's far point.
        float sweep = MathF.PI + 2f * legAngle;
        const int steps = 12;
        var pts = new List<Vector2> { end };
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 - sweep * i / steps;
            pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * TurningLoopRadius);
        }
        pts.Add(end);
        return pts.ToArray();
    }

    /// <summary>Meadows where animals graze (ground layer "Grass").</summary>
    public static readonly Rect[] GrassFields =
    [
        new(70, -150, 220, -30),
        new(50, 60, 190, 190),
        new(-130, 60, -40, 160),
    ];

    /// <summary>Town blocks: the ground between the town roads; pavements run round their edges.</summary>
    public static readonly float[] TownCutsX = [240, 290, 350, 410, 460];
    public static readonly float[] TownCutsZ = [-110, -80, 0, 80, 110];
    public const float PavementWidth = 3f;

    public static readonly Rect TownSpeedArea = new(230, -120, 470, 120);
    public static readonly Rect HighwaySpeedArea = new(-HalfSize, HighwayZ - 25, HalfSize, HighwayZ + 25);

    /// <summary>The nearest point of any road's centre line to a ground point, the direction of that segment, the
    /// road and how far off it the point is.</summary>
    public static (Vector2 point, Vector2 dir, Road road, float distance) NearestRoad(Vector2 p)
    {
        Vector2 best = p, dir = new(1, 0);
        Road bestRoad = Roads[0];
        float bestD = float.MaxValue;
        foreach (Road r in Roads)
            for (int i = 0; i + 1 < r.Points.Length; i++)
            {
                Vector2 a = r.Points[i], b = r.Points[i + 1], ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                Vector2 q = a + ab * t;
                float d = Vector2.Distance(p, q);
                if (d < bestD) { bestD = d; best = q; dir = Vector2.Normalize(ab); bestRoad = r; }
            }
        return (best, dir, bestRoad, bestD);
    }

    /// <summary>Where a wheel stands: the ground, or the bridge deck over the river.</summary>
    public static float HeightAt(float x, float z) => IsOnBridge(x, z) ? BridgeDeckY : TerrainHeightAt(x, z);

    /// <summary>The bridge deck is level with the banks.</summary>
    public const float BridgeDeckY = 0f;

    public static bool IsOnBridge(float x, float z, float margin = 0f) =>
        MathF.Abs(x - BridgeX) <= BridgeHalfWidth + margin && MathF.Abs(z - RiverZ) <= BridgeHalfLength + margin;

    /// <summary>The bare ground: flat valley floor, the north-west hill, the river channel (which runs on under
    /// the bridge).</summary>
    public static float TerrainHeightAt(float x, float z)
    {
        float h = 0f;
        float dx = x - HillCentre.X, dz = z - HillCentre.Z;
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d < HillRadius)
            h += HillHeight * 0.5f * (1f + MathF.Cos(MathF.PI * d / HillRadius));
        if (x > RiverWestX - 1f && x < RiverEastX + RiverTaper)
        {
            // Past its east end the channel narrows and shallows into the spring's bowl, so it ends in no wall; in
            // the west it comes out of the hills the same way, before the edge's rise begins.
            float k = Math.Clamp((RiverEastX + RiverTaper - x) / RiverTaper, 0f, 1f);
            k = MathF.Min(k, Math.Clamp((x + EdgeStart) / RiverTaper, 0f, 1f));
            k = k * k * (3f - 2f * k);
            float halfWidth = RiverHalfWidth * (0.35f + 0.65f * k);
            float across = MathF.Abs(z - RiverZ);
            if (across < halfWidth)
            {
                float t = across / halfWidth;
                h -= RiverDepth * k * (1f - t * t);
            }
        }
        return h + EdgeRise(EdgeDepth(x, z));
    }

    public static Vector3 OnGround(float x, float z, float lift = 0f) => new(x, HeightAt(x, z) + lift, z);
    public static Vector3 OnGround(Vector2 p, float lift = 0f) => OnGround(p.X, p.Y, lift);

    public static bool IsOnRoad(float x, float z, float margin = 0f)
    {
        foreach (Road r in Roads)
            if (r.DistanceTo(new Vector2(x, z)) <= r.HalfWidth + margin) return true;
        return false;
    }
}

/// <summary>An axis-aligned rectangle on the ground plane (x, z).</summary>
public readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

public sealed record Road(string Name, float HalfWidth, Vector2[] Points)
{
    public float DistanceTo(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < Points.Length; i++)
        {
            Vector2 a = Points[i], b = Points[i + 1], ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
