using System.Text.Json.Nodes;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>What tells the player where to go from any camera: a marker over the mission target (pinned to the
/// screen's edge, pointing, while the target is off screen) with the distance in metres, a small north-up map of
/// the valley with the truck, its heading and the target, and short messages ("Checkpoint 2 of 3").</summary>
[UpdateOrder(UpdateOrderAttribute.AfterCamera)]
public class WayfindingHud : Behaviour
{
    public const string MapSettingKey = "hud.map";
    /// <summary>Canvas units the marker keeps from the screen's edges: inside the columns of buttons at the sides.</summary>
    public static readonly Vector2 EdgeMargin = new(330f, 110f);
    public const float ToastSeconds = 3.5f;
    /// <summary>The marker floats this far above the target's ground, over a checkpoint gate's number.</summary>
    public const float MarkerLift = 15f;
    /// <summary>Closer than this the gate or beacon itself is in plain view and the marker would only cover it.</summary>
    public const float HideWithin = 20f;

    public TaskController task = null!;
    public Transform player = null!;
    public Camera? view;
    public Canvas canvas = null!;
    public RectTransform marker = null!;
    public RectTransform pointer = null!;
    public Text distanceText = null!;
    public GameObject map = null!;
    public RectTransform mapArea = null!;
    public RectTransform mapTruck = null!;
    public RectTransform mapTarget = null!;
    public GameObject toast = null!;
    public Text toastText = null!;
    /// <summary>The HUD's fixed panels (the dashboard with the speed, the map, the driving controls) the marker
    /// keeps off while they show.</summary>
    public RectTransform[] keepClear = [];
    /// <summary>Within this distance a target in view shrinks its marker, down to <see cref="NearScale"/>.</summary>
    public const float ShrinkWithin = 60f;
    public const float NearScale = 0.6f;
    /// <summary>The marker's extent around its pin in canvas units (screen y down): the distance plate sits above.</summary>
    public static readonly Vector2 MarkerHalfWidth = new(75f, 0f);
    public const float MarkerAbove = 94f, MarkerBelow = 28f;
    private readonly UiRect[] _clear = new UiRect[32];

    private float _toastLeft;
    private int _settingsVersion = -1;
    private static readonly string?[] s_distances = new string?[500];

    public string ToastText => toast.ActiveSelf ? toastText.Value : "";

    public static bool MapShown => EngineCore.Current.Settings.GetBool(MapSettingKey, true);

    /// <summary>Flips the map setting and saves it; returns the new label for the settings screen.</summary>
    public static string ToggleMap()
    {
        Settings s = EngineCore.Current.Settings;
        s.Set(MapSettingKey, JsonValue.Create(!MapShown));
        try { s.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Debug.LogError($"Settings could not be saved: {ex.Message}"); }
        return MapLabel;
    }

    public static string MapLabel => MapShown ? "SHOWN" : "HIDDEN";

    /// <summary>Shows a short message for a few seconds, replacing the one before.</summary>
    public void Toast(string text, float seconds = ToastSeconds)
    {
        toastText.Value = text;
        toast.SetActive(true);
        _toastLeft = seconds;
    }

    /// <summary>The harvester head and the wagon: on a loading level a log in the claws is led to the wagon.</summary>
    public HarvesterHandHandler? head;
    public Transform? wagon;

    /// <summary>Where the player is led: the wagon while a loading level's log hangs in the claws, else the mission
    /// zone while its arrow is up, none otherwise.</summary>
    public bool TryGetTarget(out Vector3 target)
    {
        target = default;
        if (task != null && wagon != null && head != null && CarriesLogForWagon(task.ID, head))
        {
            target = wagon.Position;
            return true;
        }
        if (task == null || task.arrow == null || !task.arrow.GameObject.ActiveSelf) return false;
        if (task.ID < 0 || task.ID >= task.radiuses.Length || task.radiuses[task.ID] == 0f) return false;
        target = task.Transform.Position;
        if (player != null) target = GarageLead(target, player.Position);
        return true;
    }

    /// <summary>The garage is entered by its door on the yard side: led to its middle, the marker hung over the roof
    /// and players drove round the walls. From outside, lead to a spot before the door, then to the door, then in.</summary>
    public static Vector3 GarageLead(Vector3 target, Vector3 truck)
    {
        Vector3 inside = WorldLayout.GarageInside, door = WorldLayout.GarageDoor;
        if (MathF.Abs(target.X - inside.X) > 1f || MathF.Abs(target.Z - inside.Z) > 1f) return target;
        bool inDoorway = truck.Z > door.Z - 2f && MathF.Abs(truck.X - door.X) < GarageHalfWidth;
        if (inDoorway) return target;
        var before = new Vector3(door.X, target.Y, door.Z - GarageApproach);
        float dx = truck.X - before.X, dz = truck.Z - before.Z;
        return dx * dx + dz * dz < GarageApproach * GarageApproach * 2.25f ? new Vector3(door.X, target.Y, door.Z) : before;
    }

    private const float GarageHalfWidth = 6f, GarageApproach = 8f;

    /// <summary>A felled log hangs in the claws on a level won by logs in the wagon.</summary>
    public static bool CarriesLogForWagon(int level, HarvesterHandHandler head)
    {
        if (!TaskController.CompletionRules.TryGetValue(level, out var rule) || rule.counter != ItemType.TreeDelivered) return false;
        return head.HoldsCargo;
    }

    protected override void Update()
    {
        if (_toastLeft > 0f)
        {
            // Unscaled, so a message given as the level freezes still goes away.
            _toastLeft -= Time.UnscaledDeltaTime;
            if (_toastLeft <= 0f) toast.SetActive(false);
        }
        int version = EngineCore.Current.Settings.Version;
        if (version != _settingsVersion)
        {
            _settingsVersion = version;
            map.SetActive(MapShown);
        }
    }

    protected override void LateUpdate()
    {
        bool has = TryGetTarget(out Vector3 target);
        PlaceMarker(has, target);
        if (map.ActiveSelf) PlaceOnMap(has, target);
    }

    private void PlaceMarker(bool has, Vector3 target)
    {
        Camera? cam = view != null && view.IsAlive && view.Enabled ? view : Camera.Main;
        Vector2 screen = EngineCore.Current.Ui.ScreenSize;
        float scale = canvas.ScaleFactor;
        Vector3 p = player.Position;
        float distance = MathF.Sqrt((target.X - p.X) * (target.X - p.X) + (target.Z - p.Z) * (target.Z - p.Z));
        if (!has || distance < HideWithin || cam == null || screen.X <= 0f || screen.Y <= 0f || scale <= 0f)
        {
            if (marker.GameObject.ActiveSelf) marker.GameObject.SetActive(false);
            return;
        }
        if (!marker.GameObject.ActiveSelf) marker.GameObject.SetActive(true);
        Vector3 local = Vector3.Transform(target + new Vector3(0, MarkerLift, 0) - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
        float tanY = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        var (pos, onScreen, angle) = IndicatorPlacement.Place(local, tanY, screen, EdgeMargin * scale);
        float size = onScreen && distance < ShrinkWithin
            ? NearScale + (1f - NearScale) * Mathf.Clamp01((distance - HideWithin) / (ShrinkWithin - HideWithin)) : 1f;
        marker.Transform.LocalScale = new Vector3(size, size, 1f);
        int n = 0;
        foreach (RectTransform r in keepClear)
            if (n < _clear.Length && r != null && r.GameObject.ActiveInHierarchy && !(r.GetComponent<CanvasGroup>() is { Alpha: < 0.05f }))
                _clear[n++] = r.ScreenRect;
        float k = scale * size;
        pos = IndicatorPlacement.KeepClear(pos, MarkerHalfWidth.X * k, MarkerAbove * k, MarkerBelow * k, _clear.AsSpan(0, n), screen, EdgeMargin * scale);
        marker.AnchoredPosition = new Vector2(pos.X / scale, (screen.Y - pos.Y) / scale);
        pointer.GameObject.SetActive(!onScreen);
        if (!onScreen)
        {
            // The pointer sits on the side of the pin facing the target; canvas y is up, screen y down.
            float rad = angle * Mathf.Deg2Rad;
            pointer.AnchoredPosition = new Vector2(MathF.Cos(rad), -MathF.Sin(rad)) * 40f;
            pointer.Transform.LocalRotation = Quat.Euler(0, 0, -angle - 90f);
        }
        distanceText.Value = DistanceLabel(distance);
    }

    private void PlaceOnMap(bool has, Vector3 target)
    {
        Vector2 size = mapArea.SizeDelta;
        mapTruck.AnchoredPosition = MapPoint(player.Position, size);
        Vector3 f = player.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        mapTruck.Transform.LocalRotation = Quat.Euler(0, 0, -yaw);
        if (mapTarget.GameObject.ActiveSelf != has) mapTarget.GameObject.SetActive(has);
        if (has) mapTarget.AnchoredPosition = MapPoint(target, size);
    }

    /// <summary>A world point on the north-up map of the whole valley (anchored at its bottom-left corner).</summary>
    public static Vector2 MapPoint(Vector3 world, Vector2 mapSize)
    {
        float half = WorldLayout.HalfSize;
        float u = Math.Clamp((world.X + half) / (2f * half), 0f, 1f), v = Math.Clamp((world.Z + half) / (2f * half), 0f, 1f);
        return new Vector2(u * mapSize.X, v * mapSize.Y);
    }

    /// <summary>"85 m", "1250 m": whole metres near the target, then in fives; each text made once.</summary>
    public static string DistanceLabel(float metres)
    {
        int m = Math.Max(0, (int)MathF.Round(metres));
        if (m >= 100) m = (m + 2) / 5 * 5;
        int slot = m < 100 ? m : 100 + (m - 100) / 5;
        if (slot >= s_distances.Length) return m + " m";
        return s_distances[slot] ??= m + " m";
    }
}

/// <summary>Where an on-screen marker for a point goes: over the point while it is in view, else on the screen's
/// edge in the point's direction (the bottom edge for a point straight behind).</summary>
public static class IndicatorPlacement
{
    /// <param name="local">The point in the camera's space (+X right, +Y up, +Z ahead).</param>
    /// <param name="tanHalfFovY">Tangent of half the vertical field of view.</param>
    /// <param name="screen">Screen size in pixels.</param>
    /// <param name="margin">Pixels kept from the left and right edges (X) and from the top and bottom (Y).</param>
    /// <returns>Screen position (pixels, y down), whether the point itself is in view, and the direction from the
    /// screen's centre in degrees (0 right, 90 down).</returns>
    public static (Vector2 Position, bool OnScreen, float Angle) Place(Vector3 local, float tanHalfFovY, Vector2 screen, Vector2 margin)
    {
        Vector2 centre = screen * 0.5f;
        float tanX = tanHalfFovY * screen.X / screen.Y;
        Vector2 d;
        if (local.Z > 1e-3f)
        {
            var p = new Vector2(centre.X * (1f + local.X / (local.Z * tanX)), centre.Y * (1f - local.Y / (local.Z * tanHalfFovY)));
            if (p.X >= margin.X && p.X <= screen.X - margin.X && p.Y >= margin.Y && p.Y <= screen.Y - margin.Y)
                return (p, true, MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * Mathf.Rad2Deg);
            d = p - centre;
        }
        else
        {
            // Behind the camera: keep the side it lies on and lean to the bottom edge, where "behind" reads.
            d = new Vector2(local.X / tanX, MathF.Max(-local.Y / tanHalfFovY, 0f) + MathF.Abs(local.Z) * 0.5f);
            if (d.LengthSquared() < 1e-8f) d = new Vector2(0f, 1f);
        }
        float hx = MathF.Max(1f, centre.X - margin.X), hy = MathF.Max(1f, centre.Y - margin.Y);
        float k = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue);
        return (centre + d * k, false, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg);
    }

    /// <summary>Moves a marker (pin at <paramref name="pin"/>, reaching <paramref name="halfWidth"/> either side,
    /// <paramref name="above"/> up and <paramref name="below"/> down, in pixels with y down) off the given panels to
    /// the nearest place clear of them all within the margins; where there is none it stays put.</summary>
    public static Vector2 KeepClear(Vector2 pin, float halfWidth, float above, float below, ReadOnlySpan<UiRect> panels, Vector2 screen, Vector2 margin)
    {
        if (Clear(pin, halfWidth, above, below, panels)) return pin;
        // The places worth trying: each panel's sides (and the pin's own line), in every pairing, so a corner
        // between two panels is found too.
        int n = Math.Min(panels.Length, 16);
        Span<float> xs = stackalloc float[2 * n + 1];
        Span<float> ys = stackalloc float[2 * n + 1];
        xs[0] = pin.X;
        ys[0] = pin.Y;
        for (int i = 0; i < n; i++)
        {
            xs[1 + 2 * i] = panels[i].XMin - halfWidth - 0.5f;
            xs[2 + 2 * i] = panels[i].XMax + halfWidth + 0.5f;
            ys[1 + 2 * i] = panels[i].YMin - below - 0.5f;
            ys[2 + 2 * i] = panels[i].YMax + above + 0.5f;
        }
        Vector2 best = pin;
        float bestD = float.MaxValue;
        foreach (float x in xs)
        {
            if (x < margin.X - 0.5f || x > screen.X - margin.X + 0.5f) continue;
            foreach (float y in ys)
            {
                if (y < margin.Y - 0.5f || y > screen.Y - margin.Y + 0.5f) continue;
                var p = new Vector2(x, y);
                float d = Vector2.DistanceSquared(p, pin);
                if (d < bestD && Clear(p, halfWidth, above, below, panels)) { bestD = d; best = p; }
            }
        }
        return best;
    }

    private static bool Clear(Vector2 pin, float halfWidth, float above, float below, ReadOnlySpan<UiRect> panels)
    {
        foreach (UiRect r in panels)
            if (pin.X > r.XMin - halfWidth && pin.X < r.XMax + halfWidth && pin.Y > r.YMin - below && pin.Y < r.YMax + above) return false;
        return true;
    }
}
