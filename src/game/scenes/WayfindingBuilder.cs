/*
 * Builds the wayfinding objects under the game GUI and hands their references to a WayfindingHud
 * component. The map, marker and message strip are made at once, while the player, camera and
 * other scene objects are looked up in a callback on the context's OnManager list. That callback
 * also gathers the panels the marker has to avoid, which needs the map to exist already. Map
 * shapes are placed through WayfindingHud.MapPoint, and the pointer sprites are drawn pixel by
 * pixel on first use, then kept in static fields.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The wayfinding HUD: the target marker, the valley map at the top right, the message strip.</summary>
public static class WayfindingBuilder
{
    public const float MapSize = 300f;
    private static readonly Color MapGround = new(0.2f, 0.27f, 0.17f, 0.82f);
    private static readonly Color MapForest = new(0.1f, 0.18f, 0.09f, 0.95f);
    private static readonly Color MapRoad = new(0.82f, 0.8f, 0.74f, 0.95f);
    private static readonly Color MapWater = new(0.3f, 0.52f, 0.75f, 0.95f);
    private static readonly Color MapTown = new(0.5f, 0.5f, 0.52f, 0.9f);
    private static readonly Color MapYard = new(0.62f, 0.56f, 0.45f, 0.95f);

    private static Sprite? s_triangle;

    /// <summary>A filled triangle pointing up, for the marker's pointer and the truck on the map.</summary>
    public static Sprite Triangle => s_triangle ??= MakeTriangle(64);

    private static Sprite? s_arrow;

    /// <summary>An arrowhead pointing up with a notch cut into its base, for the truck on the map.</summary>
    public static Sprite Arrow => s_arrow ??= MakeArrow(64);

    public static void Build(GameSceneContext ctx)
    {
        var go = new GameObject("Wayfinding");
        WayfindingHud hud = go.AddComponent<WayfindingHud>();
        hud.canvas = ctx.HudCanvas;
        // The marker after the map, so it draws over it when pinned to the left edge.
        BuildMap(ctx, hud);
        BuildMarker(ctx, hud);
        BuildToast(ctx, hud);
        // These references wait for the callback because the objects behind them may not exist yet
        // while the HUD is being built. The head and wagon searches include inactive objects, so
        // one that starts switched off is still found; without a wagon the field stays null.
        ctx.OnManager.Add(gm =>
        {
            hud.task = ctx.Task;
            hud.player = ctx.Player.Transform;
            hud.view = ctx.MainCamera;
            hud.head = GameObject.FindObjectOfType<HarvesterHandHandler>(includeInactive: true);
            hud.wagon = GameObject.FindObjectOfType<CheckLogCart>(includeInactive: true)?.Transform;
            hud.keepClear = KeepClear(ctx, hud);
            EdgeWarning edge = go.AddComponent<EdgeWarning>();
            edge.player = ctx.Player.Transform;
            edge.hud = hud;
        });
    }

    /// <summary>
    /// These names must match the GUI objects' names exactly: AddPanels passes over a name it can't
    /// find without a word, and the marker would then no longer avoid that panel.
    /// </summary>
    private static readonly string[] s_fixedPanels = ["Dashboard", "Gas", "Brake", "Handbrake", "SteerButtons", "SteeringWheel", "GearBox", "BrakeLock", "CraneButton"];
    private static readonly string[] s_topBar = ["GoldPanel", "TimerPanel", "MenuButton", "RestartButton", "PauseButton", "PlayButton", "CameraButton"];
    private static readonly string[] s_cranePanels = ["CraneStatus", "SawButton", "StowButton", "RaiseButton", "DriveButton"];

    private static RectTransform[] KeepClear(GameSceneContext ctx, WayfindingHud hud)
    {
        // Relies on BuildMap having set hud.map. The list is taken once, so a panel created after
        // this callback is not in it.
        var panels = new List<RectTransform> { hud.map.GetComponent<RectTransform>()! };
        AddPanels(panels, ctx.DriverGui, s_fixedPanels);
        AddPanels(panels, ctx.GameGui, s_topBar);
        // Only while the crane is worked: the marker skips panels that are not showing.
        AddPanels(panels, ctx.CraneGui, s_cranePanels);
        return panels.ToArray();
    }

    private static void AddPanels(List<RectTransform> panels, GameObject root, string[] names)
    {
        foreach (string name in names)
            if (root.Transform.FindDeep(name)?.GetComponent<RectTransform>() is RectTransform r) panels.Add(r);
    }

    private static void BuildMarker(GameSceneContext ctx, WayfindingHud hud)
    {
        RectTransform layer = Ui.CreateRect(ctx.GameGui, "TargetLayer", Placement.Fill);
        // Anchored to the layer's bottom-left corner with a centred pivot, so its anchored
        // position is the marker's centre measured from that corner.
        RectTransform marker = Ui.CreateRect(layer, "TargetMarker", Placement.Custom(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(56, 56)));
        Ui.CreateImage(marker, "Ring", Placement.Fill, Sprite.Circle(64), new Color(0.07f, 0.08f, 0.09f, 0.85f), raycastTarget: false);
        Ui.CreateImage(marker, "Dot", Placement.Center(new(38, 38)), Sprite.Circle(64), HudBuilder.Accent, raycastTarget: false);
        Image pointer = Ui.CreateImage(marker, "Pointer", Placement.Center(new(34, 30)), Triangle, HudBuilder.Accent, raycastTarget: false);
        // Above the pin, so it never covers the gate or beacon below.
        Image plate = Ui.CreatePanel(marker, "DistancePlate", Placement.At(UiAnchor.Top, new(0, 46), new(150, 40)), HudBuilder.Dark);
        plate.RaycastTarget = false;
        Text distance = Ui.CreateText(plate, "Distance", Placement.Fill, "", 30, TextAnchor.MiddleCenter, Color.White);
        hud.marker = marker;
        hud.pointer = pointer.RectTransform;
        hud.distanceText = distance;
        // Starts hidden, after its references are stored.
        marker.GameObject.SetActive(false);
    }

    private static void BuildMap(GameSceneContext ctx, WayfindingHud hud)
    {
        // Top right, under the camera button: the left side holds the crane button and the timer.
        Image frame = Ui.CreatePanel(ctx.GameGui, "Map", Placement.At(UiAnchor.TopRight, new(-20, -190), new(MapSize + 16, MapSize + 16)), HudBuilder.Dark);
        frame.RaycastTarget = false;
        Image area = Ui.CreatePanel(frame, "MapArea", Placement.Center(new(MapSize, MapSize)), MapGround);
        area.RaycastTarget = false;
        RectTransform a = area.RectTransform;
        Vector2 size = new(MapSize, MapSize);
        // Shapes made later draw over earlier ones, so the order below matters: roads go over
        // forests, town and river, which lets the river track show across the water, and the
        // target and truck come last, on top of them all.
        foreach (Rect r in new[] { WorldLayout.WestForest, WorldLayout.HillForest, WorldLayout.RiverForest, WorldLayout.YardTrees })
            Area(a, "MapForest", r, size, MapForest);
        Area(a, "MapTown", WorldLayout.Town, size, MapTown);
        Area(a, "MapRiver", new Rect(WorldLayout.RiverWestX, WorldLayout.RiverZ - WorldLayout.RiverHalfWidth, WorldLayout.RiverEastX, WorldLayout.RiverZ + WorldLayout.RiverHalfWidth), size, MapWater);
        // Line widths go by class rather than scale: a half width of 7 (the highway) gives 4, 5
        // gives 3 and 4 gives 2.
        foreach (Road road in WorldLayout.Roads)
            for (int i = 0; i + 1 < road.Points.Length; i++)
                Segment(a, road.Points[i], road.Points[i + 1], road.HalfWidth >= 7f ? 4f : road.HalfWidth >= 5f ? 3f : 2f, size);
        Vector2 yh = WorldLayout.YardHalfExtents;
        Area(a, "MapYard", new Rect(-yh.X, -yh.Y, yh.X, yh.Y), size, MapYard);
        Ui.CreateText(frame, "North", Placement.At(UiAnchor.Top, new(0, -2), new(40, 30)), "N", 24, TextAnchor.MiddleCenter, Color.White);

        Image target = Ui.CreateImage(a, "MapTarget", Placement.Custom(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(20, 20)), Sprite.Circle(32), HudBuilder.Accent, raycastTarget: false);
        // A notched arrow, dark-edged: a plain triangle this small reads as pointing along any of its corners.
        Image truck = Ui.CreateImage(a, "MapTruck", Placement.Custom(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(26, 34)), Arrow, new Color(0.05f, 0.05f, 0.05f, 1f), raycastTarget: false);
        // A child of the dark arrow, so it turns and moves with it; being 8 narrower and 9
        // shorter, it leaves the dark rim showing.
        Ui.CreateImage(truck.RectTransform, "Fill", Placement.Center(new(18, 25)), Arrow, Color.White, raycastTarget: false);
        hud.map = frame.GameObject;
        hud.mapArea = a;
        hud.mapTruck = truck.RectTransform;
        hud.mapTarget = target.RectTransform;
    }

    private static void BuildToast(GameSceneContext ctx, WayfindingHud hud)
    {
        Image panel = Ui.CreatePanel(ctx.GameGui, "Toast", Placement.At(UiAnchor.Top, new(0, -360), new(1000, 84)), HudBuilder.Dark);
        panel.RaycastTarget = false;
        Text text = Ui.CreateText(panel, "Text", Placement.Stretch(20, 4, 20, 4), "", 36, TextAnchor.MiddleCenter, Color.White);
        // Messages vary in length, so the text is fitted to the strip.
        text.BestFit = true;
        hud.toast = panel.GameObject;
        hud.toastText = text;
        panel.GameObject.SetActive(false);
    }

    private static void Area(RectTransform map, string name, Rect r, Vector2 size, Color colour)
    {
        // Both corners go through the same mapping, and the image hangs from its bottom-left
        // corner at a. The size is at least 2 each way, so a thin area such as the river can't
        // shrink to nothing.
        Vector2 a = WayfindingHud.MapPoint(new Vector3(r.MinX, 0, r.MinZ), size), b = WayfindingHud.MapPoint(new Vector3(r.MaxX, 0, r.MaxZ), size);
        Image img = Ui.CreateImage(map, name, Placement.Custom(Vector2.Zero, Vector2.Zero, Vector2.Zero, a, Vector2.Max(b - a, new Vector2(2, 2))), null, colour, raycastTarget: false);
        _ = img;
    }

    private static void Segment(RectTransform map, Vector2 from, Vector2 to, float width, Vector2 size)
    {
        Vector2 a = WayfindingHud.MapPoint(new Vector3(from.X, 0, from.Y), size), b = WayfindingHud.MapPoint(new Vector3(to.X, 0, to.Y), size);
        Vector2 mid = (a + b) * 0.5f, d = b - a;
        // A bar centred on the segment's midpoint, with a quarter of its width added at each end
        // so neighbouring segments overlap at bends. A bar 4 wide reaches 1 past each end.
        Image img = Ui.CreateImage(map, "MapRoad", Placement.Custom(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), mid, new(d.Length() + width * 0.5f, width)), null, MapRoad, raycastTarget: false);
        // The bar lies along X before turning, so a segment running due north (d.X = 0, d.Y > 0)
        // gets 90 degrees.
        img.Transform.LocalRotation = Quat.Euler(0, 0, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);
    }

    private static Sprite MakeArrow(int n)
    {
        const float notchTop = 0.62f;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Sampled at pixel centres: t runs from the top row (near 0) to the bottom (near
                // 1), and dx is the distance from the vertical centre line as a fraction of the
                // width.
                float t = (y + 0.5f) / n, dx = MathF.Abs((x + 0.5f) / n - 0.5f);
                // Pixels inside the slanted side, measured along the row; negative outside.
                float outer = (t * 0.5f - dx) * n;
                // Below notchTop a wedge is cut from the base, widening from nothing to 0.32
                // either side of the centre at the bottom; at t = 0.81, halfway down it, pixels
                // with dx under 0.16 are removed. Above it, n is large enough that only the outer
                // side counts.
                float notch = t > notchTop ? (dx - (t - notchTop) / (1f - notchTop) * 0.32f) * n : n;
                // A pixel must be inside both edges, so the smaller distance wins; the added half
                // makes a one-pixel soft edge.
                float cover = Mathf.Clamp01(MathF.Min(outer, notch) + 0.5f);
                int i = (y * n + x) * 4;
                // White everywhere, with the shape in alpha only, so each Image's own colour tints
                // it.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(cover * 255);
            }
        return Sprite.Create(new Texture(n, n, px, "arrow"));
    }

    private static Sprite MakeTriangle(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Apex at the top row (texture rows run top to bottom), base along the bottom.
                float t = (y + 0.5f) / n, half = t * 0.5f;
                float dx = MathF.Abs((x + 0.5f) / n - 0.5f);
                // With n = 64, row 31 is 15.75 pixels wide on each side of the centre. The pixel
                // at x = 16 lies 15.5 from it and gets cover 0.75, alpha 191; the one at x = 15
                // gets 0.
                float cover = Mathf.Clamp01((half - dx) * n + 0.5f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(cover * 255);
            }
        return Sprite.Create(new Texture(n, n, px, "triangle"));
    }
}
