using TimberHaul.Engine;
using TimberHaul.Game.Tests.Ads;

namespace TimberHaul.Game.Tests.Missions;

/// <summary>What the player is told on the way: the checkpoint count, the counts towards the goal, the target
/// marker's place on screen, the towing cues.</summary>
public sealed class WayfindingTests
{
    private static GameWorld Load(int level)
    {
        GameWorld w = GameWorld.StartedLevel(level);
        w.Frames(5);
        return w;
    }

    [Fact]
    public void Each_checkpoint_crossed_says_its_count_with_a_chime_and_moves_the_marker_on()
    {
        GameWorld w = Load(1);
        GameManager gm = GameManager.instance!;
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        AudioSource chime = GameObject.Find("MissionCues")!.GetComponent<AudioSource>()!;
        int total = MissionBuilder.Checkpoints.Length - 1;
        Assert.True(hud.TryGetTarget(out Vector3 first));
        Assert.Equal(MissionBuilder.Checkpoints[0].X, first.X, 1);

        for (int i = 0; i < total; i++)
        {
            gm.player.Position = WorldLayout.OnGround(MissionBuilder.Checkpoints[i], 1.2f);
            w.Frames(3);
            Assert.StartsWith($"Checkpoint {i + 1} of {total}", hud.ToastText);
            Assert.True(chime.IsPlaying, $"no chime at checkpoint {i + 1}");
            // Driving on through the same checkpoint counts nothing twice.
            w.Frames(200);
            Assert.Equal("", hud.ToastText);
            Assert.True(hud.TryGetTarget(out Vector3 next) || i == total - 1);
            if (i < total - 1) Assert.Equal(MissionBuilder.Checkpoints[i + 1].X, next.X, 1);
        }
        Assert.Contains("yard gate", MissionCues.CheckpointText(total, total), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void A_log_in_the_claws_is_led_to_the_wagon_on_a_loading_level(int level, bool toWagon)
    {
        Load(level);
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        Vector3 wagon = GameObject.FindObjectOfType<CheckLogCart>()!.Transform.Position;
        HarvesterHand reference = GameObject.FindObjectOfType<HarvesterHandHandler>()!.hands![0]!;
        // The level starts by its trees: no marker, or one on the zone, never the wagon.
        Assert.False(LeadsTo(hud, wagon));

        // What the claws hold, as the crane's status line reads it (the claws' own triggers would let go of a log
        // that is not really between them, so it is read at once).
        reference.tree = new GameObject("Cargo");
        Assert.Equal(toWagon, LeadsTo(hud, wagon));

        reference.tree = null;
        Assert.False(LeadsTo(hud, wagon));
    }

    [Theory]
    // truck x, z -> led to x, z: far off to the spot before the door, near it to the door, in the doorway inside;
    // any other target is left alone
    [InlineData(-28f, 26f, 60f, 200f, -28f, 8f)]
    [InlineData(-28f, 26f, -60f, 30f, -28f, 8f)]
    [InlineData(-28f, 26f, -25f, 2f, -28f, 16f)]
    [InlineData(-28f, 26f, -27f, 15f, -28f, 26f)]
    [InlineData(10f, 5f, -27f, 15f, 10f, 5f)]
    public void The_garage_is_led_to_by_its_door(float targetX, float targetZ, float truckX, float truckZ, float ledX, float ledZ)
    {
        Vector3 led = WayfindingHud.GarageLead(new Vector3(targetX, 0f, targetZ), new Vector3(truckX, 0f, truckZ));
        Assert.Equal(ledX, led.X, 2);
        Assert.Equal(ledZ, led.Z, 2);
    }

    private static bool LeadsTo(WayfindingHud hud, Vector3 place) =>
        hud.TryGetTarget(out Vector3 t) && MathF.Abs(t.X - place.X) < 1f && MathF.Abs(t.Z - place.Z) < 1f;

    [Theory]
    [InlineData(4, ItemType.TreeChoped, 1, "Trees felled: 1 of 2")]
    [InlineData(7, ItemType.TreeDelivered, 2, "Logs in the wagon: 2 of 3")]
    [InlineData(7, ItemType.TreeChoped, 1, null)]
    [InlineData(0, ItemType.TreeChoped, 3, "Trees felled: 3")]
    [InlineData(5, ItemType.TreeDelivered, -1, "Logs in the wagon: 0 of 2")]
    [InlineData(5, ItemType.Default, 1, null)]
    public void Counts_are_told_towards_the_levels_goal(int level, ItemType item, int count, string? expected) =>
        Assert.Equal(expected, MissionCues.CountText(level, item, count));

    [Fact]
    public void A_log_in_the_wagon_is_counted_aloud()
    {
        GameWorld w = Load(3);
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        GameManager.instance!.taskController.IncrementItem(ItemType.TreeChoped, 1);
        w.Frames(1);
        Assert.Equal("", hud.ToastText);
        GameManager.instance.taskController.CurrentTreesDelivered = 0;
        w.Frames(1);
        Assert.Equal("Logs in the wagon: 0 of 1", hud.ToastText);
    }

    public static TheoryData<Vector3, bool, float, float> Placements() => new()
    {
        // In view: over the point itself.
        { new Vector3(0, 0, 50), true, 640f, 360f },
        { new Vector3(10, 0, 50), true, float.NaN, 360f },
        // Far to the right, ahead: on the right edge at the point's height.
        { new Vector3(200, 0, 20), false, 1280f - 100f, 360f },
        // Straight behind: the bottom edge.
        { new Vector3(0, 0, -50), false, 640f, 720f - 100f },
        // Behind and to the left: the left edge, leaning down.
        { new Vector3(-60, 0, -30), false, 100f, float.NaN },
        // High above ahead: the top edge.
        { new Vector3(0, 500, 10), false, 640f, 100f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_marker_sits_over_the_target_or_on_the_screens_edge_towards_it(Vector3 local, bool onScreen, float x, float y)
    {
        var screen = new Vector2(1280, 720);
        float tanY = MathF.Tan(30f * Mathf.Deg2Rad);
        var (pos, seen, angle) = IndicatorPlacement.Place(local, tanY, screen, new Vector2(100f, 100f));
        Assert.Equal(onScreen, seen);
        if (!float.IsNaN(x)) Assert.Equal(x, pos.X, 1f);
        if (!float.IsNaN(y)) Assert.Equal(y, pos.Y, 1f);
        Assert.InRange(pos.X, seen ? 0f : 99.9f, seen ? 1280f : 1180.1f);
        Assert.InRange(pos.Y, seen ? 0f : 99.9f, seen ? 720f : 620.1f);
        if (!seen)
        {
            // The pointer's direction runs from the centre through the marker.
            Vector2 d = pos - screen * 0.5f;
            Assert.Equal(MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg, angle, 1f);
        }
        if (local.X < -1f && local.Z < 0) Assert.True(pos.Y > 360f, "a target behind leans to the bottom");
    }

    [Fact]
    public void The_marker_keeps_off_the_dashboard_and_the_map_wherever_the_target_stands_and_shrinks_near_a_target_in_view()
    {
        GameWorld w = Load(1);
        GameManager.instance!.Play();
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        Transform truck = GameObject.FindWithTag("Player")!.Transform;
        Assert.Contains(hud.keepClear, r => r.GameObject == hud.map);
        Assert.Contains(hud.keepClear, r => r.GameObject.Name == "Dashboard");
        // The top bar's panels and buttons too, and the crane's (they only count while the crane is worked).
        foreach (string name in new[] { "Gas", "GoldPanel", "MenuButton", "RestartButton", "PauseButton", "CameraButton", "CraneButton", "CraneStatus", "SawButton", "DriveButton" })
            Assert.Contains(hud.keepClear, r => r.GameObject.Name == name);
        RectTransform[] parts = [hud.marker.Transform.Find("Ring")!.GetComponent<RectTransform>()!, hud.marker.Transform.Find("DistancePlate")!.GetComponent<RectTransform>()!];
        Assert.True(hud.TryGetTarget(out Vector3 target));

        // A camera of the test's own, turned so the target passes every part of the screen, the panels included.
        Engine.Camera eye = new GameObject("Eye").AddComponent<Engine.Camera>();
        eye.FieldOfView = 60f;
        hud.view = eye;
        Vector3 from = target + new Vector3(0f, 20f, -120f);
        eye.Transform.Position = from;
        RectTransform[] panels = hud.keepClear;
        int Overlaps()
        {
            int count = 0;
            for (float yaw = -40f; yaw <= 40f; yaw += 5f)
                for (float pitch = -30f; pitch <= 30f; pitch += 5f)
                {
                    eye.Transform.Rotation = Quat.Euler(pitch, yaw, 0f);
                    w.Frames(1);
                    w.Engine.Ui.Layout(w.Engine.Ui.ScreenSize);
                    if (!hud.marker.GameObject.ActiveSelf) continue;
                    foreach (RectTransform part in parts)
                        foreach (RectTransform panel in panels)
                            if (panel.GameObject.ActiveInHierarchy && Overlap(part.ScreenRect, panel.ScreenRect)) count++;
                }
            return count;
        }

        Assert.Equal(0, Overlaps());
        // Without the panels to keep off, the same drive puts the marker on them: the sweep reaches them.
        hud.keepClear = [];
        int unguarded = Overlaps();
        hud.keepClear = panels;
        Assert.True(unguarded > 0);

        // Close to a target in view the marker is smaller; far off it is full size.
        eye.Transform.Position = target + new Vector3(0f, 6f, -30f);
        eye.Transform.Rotation = Quaternion.Identity;
        foreach (var (z, small) in new[] { (-30f, true), (-150f, false) })
        {
            Vector3 at = WorldLayout.OnGround(target.X, target.Z + z, 1.2f);
            truck.SetPositionAndRotation(at, Quaternion.Identity);
            eye.Transform.Position = at + new Vector3(0f, 6f, -8f);
            w.Frames(3);
            float size = hud.marker.Transform.LocalScale.X;
            if (small) Assert.InRange(size, WayfindingHud.NearScale, 0.9f);
            else Assert.Equal(1f, size);
        }
    }

    private static bool Overlap(UiRect a, UiRect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Theory]
    [InlineData(0.4f, "0 m")]
    [InlineData(97.6f, "98 m")]
    [InlineData(1234f, "1235 m")]
    [InlineData(1838f, "1840 m")]
    public void Distances_read_in_metres(float metres, string label)
    {
        Assert.Equal(label, WayfindingHud.DistanceLabel(metres));
        Assert.Same(WayfindingHud.DistanceLabel(metres), WayfindingHud.DistanceLabel(metres));
    }

    [Fact]
    public void The_map_follows_its_setting()
    {
        GameWorld w = Load(2);
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        w.Frames(1);
        Assert.True(hud.map.ActiveSelf);
        Assert.Equal("HIDDEN", WayfindingHud.ToggleMap());
        w.Frames(1);
        Assert.False(hud.map.ActiveSelf);
        Assert.Equal("SHOWN", WayfindingHud.ToggleMap());
        w.Frames(1);
        Assert.True(hud.map.ActiveSelf);
    }

    [Fact]
    public void Near_the_car_the_tips_and_the_hitch_spot_light_up_and_a_hitch_is_told_with_a_clunk()
    {
        GameWorld w = Load(6);
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        TowController tow = GameObject.FindObjectOfType<TowController>()!;
        TowCues cues = tow.GetComponent<TowCues>()!;
        CarEvacuation car = GameObject.FindObjectOfType<CarEvacuation>()!;
        GameObject spot = car.Transform.Find(TowingBuilder.HitchSpotName)!.GameObject;
        Assert.False(spot.ActiveSelf);

        // Backed up to the car with the arm folded: told to lower it; nothing lit yet.
        TowDevPose.PlaceForHitch(tow, car.Transform);
        tow.Transform.Position += tow.Transform.Forward * 3f;
        w.Frames(3);
        Assert.Equal(TowCues.LowerArmText, hud.ToastText);
        Assert.False(cues.tipLeftMark.GameObject.ActiveSelf);

        tow.vehicle.towOn = true;
        w.Frames(150);
        Assert.True(spot.ActiveSelf, "the spot to touch shows while the lowered arm is near");
        Assert.True(cues.tipLeftMark.GameObject.ActiveSelf && cues.tipRightMark.GameObject.ActiveSelf);
        Assert.NotEqual(cues.touching, cues.tipLeftMark.Color);

        // Raised again without the car: says what was missing.
        tow.vehicle.towOn = false;
        w.Frames(2);
        Assert.StartsWith("Not hitched", hud.ToastText);

        tow.vehicle.towOn = true;
        w.Frames(150);
        TowDevPose.PlaceForHitch(tow, car.Transform);
        w.Frames(5);
        Assert.Same(car, tow.car);
        Assert.Equal(TowCues.HitchedText, hud.ToastText);
        Assert.True(tow.GetComponents<AudioSource>().Any(s => s.IsPlaying), "no clunk");
        Assert.False(spot.ActiveSelf);
        // The way now leads to the garage.
        Assert.True(hud.TryGetTarget(out Vector3 target) || GameManager.instance!.taskController.correct_zone);
        Assert.Equal(WorldLayout.GarageInside.X, GameManager.instance!.taskController.Transform.Position.X, 1);
        Assert.Equal(WorldLayout.GarageInside.Z, GameManager.instance.taskController.Transform.Position.Z, 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_maps_truck_points_where_the_truck_heads_while_it_turns_through_every_quarter(int level)
    {
        GameWorld w = Load(level);
        GameManager.instance!.Play();
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        Transform truck = GameObject.FindWithTag("Player")!.Transform;
        Rigidbody body = truck.GetComponent<Rigidbody>()!;
        var headings = new List<float>();
        foreach (float yaw in new[] { 0f, 45f, 90f, 135f, 180f, 225f, 270f, 315f, 359f })
        {
            truck.SetPositionAndRotation(WorldLayout.OnGround(20f, 60f, 1.2f), Quat.Euler(0f, yaw, 0f));
            body.Velocity = truck.Forward * 8f;
            body.AngularVelocity = new Vector3(0f, 0.3f, 0f);
            w.Frames(8);
            // Laid out as the frame is drawn (a headless run draws nothing).
            w.Engine.Ui.Layout(w.Engine.Ui.ScreenSize);
            Vector3 f = truck.Forward;
            // North-up map: +X to the right, +Z up; the sprite's apex is up before it is turned (counter-clockwise).
            float truckOnMap = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
            float r = hud.mapTruck.WorldRotation * Mathf.Deg2Rad;
            float apexOnMap = MathF.Atan2(-MathF.Sin(r), MathF.Cos(r)) * Mathf.Rad2Deg;
            Assert.True(MathF.Abs(Mathf.DeltaAngle(truckOnMap, apexOnMap)) < 3f, $"heading {truckOnMap:0}: the map's truck points {apexOnMap:0}");
            // And it moves across the map the way it points.
            Vector3 start = truck.Position;
            Vector2 from = hud.mapTruck.AnchoredPosition;
            w.Frames(10);
            Vector2 moved = hud.mapTruck.AnchoredPosition - from;
            Vector3 went = truck.Position - start;
            float wentOnMap = MathF.Atan2(went.X, went.Z) * Mathf.Rad2Deg;
            Assert.True(MathF.Abs(Mathf.DeltaAngle(MathF.Atan2(moved.X, moved.Y) * Mathf.Rad2Deg, wentOnMap)) < 5f, $"went {wentOnMap:0}: moved {moved} on the map");
            headings.Add(truckOnMap);
        }
        Assert.Equal(9, headings.Count);
    }

    [Fact]
    public void Lowering_the_arm_onto_the_car_with_the_truck_standing_still_hitches_it_and_says_so_at_once()
    {
        GameWorld w = Load(6);
        WayfindingHud hud = GameObject.FindObjectOfType<WayfindingHud>()!;
        TowController tow = GameObject.FindObjectOfType<TowController>()!;
        CarEvacuation car = GameObject.FindObjectOfType<CarEvacuation>()!;
        TowDevPose.PlaceForHitch(tow, car.Transform);
        // Long enough at rest for the physics to put the truck to sleep.
        w.Frames(400);
        Assert.Null(tow.car);

        tow.vehicle.towOn = true;
        int frames = 0;
        while (tow.car == null && frames < 250) { w.Frames(1); frames++; }
        Assert.Same(car, tow.car);
        w.Frames(1);
        Assert.Equal(TowCues.HitchedText, hud.ToastText);
    }

    [Theory]
    [InlineData(true, false, "left")]
    [InlineData(false, true, "right")]
    [InlineData(false, false, "both tow tips")]
    public void A_raise_without_a_hitch_says_what_was_missing(bool left, bool right, string mentions) =>
        Assert.Contains(mentions, TowCues.MissingText(left, right), StringComparison.Ordinal);
}
