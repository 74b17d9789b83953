/*
 * Checks when and where TrafficManager places pooled cars and when it takes them away. Build sets
 * up the player, the zone and a pool of switched-off cars, and SpawnPoint makes a node to pass to
 * AddCar. AddCar only offers a point: the cars come out later, while frames run and the manager's
 * timer expires. The tests therefore step one frame, add points, run time on and then count active
 * cars.
 */
using TimberHaul.Engine;
using static TimberHaul.Game.Tests.Traffic.TrafficFixture;

namespace TimberHaul.Game.Tests.Traffic;

public class TrafficManagerTests
{
    private sealed class Scene
    {
        public required GameWorld W;
        public required TrafficManager Tm;
        /// <summary>
        /// Counted afresh from the pool at each read, so it can be compared with the manager's own
        /// activeCount.
        /// </summary>
        public int Active => Tm.carPool.Count(c => c.ActiveSelf);
    }

    /// <summary>The player at the origin and a pool of parked-still cars (speed 0, so only the manager moves them).</summary>
    private static Scene Build(int cars = 3)
    {
        var w = new GameWorld();
        // Sets GameManager.instance with the player at the origin, so a node's x value is also its
        // distance from the player.
        Player(Vector3.Zero);
        var go = new GameObject("TrafficManager");
        TrafficManager tm = go.AddComponent<TrafficManager>();
        SphereCollider zone = go.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 150f;
        zone.Enabled = false;
        tm.trafficCollider = zone;
        tm.carPool = new GameObject[cars];
        for (int i = 0; i < cars; i++)
        {
            CarAI car = Vehicle(new Vector3(0, -50, 0), speed: 0f);
            // Cars start switched off, which marks them as free for the manager to place.
            car.GameObject.SetActive(false);
            tm.carPool[i] = car.GameObject;
        }
        return new Scene { W = w, Tm = tm };
    }

    /// <summary>A spawn node at a distance along +x, facing +x, whose forward neighbour is 20 units on.</summary>
    private static Waypoint SpawnPoint(float distance)
    {
        Waypoint next = Node("Next" + distance, new Vector3(distance + 20, 0, 0), yaw: 90f, manual: true);
        Waypoint sp = Node("SP" + distance, new Vector3(distance, 0, 0), yaw: 90f, manual: true);
        sp.possibleNodes = [next.GameObject];
        return sp;
    }

    [Theory]
    [InlineData(119f, false)]
    [InlineData(121f, true)]
    public void A_spawn_point_closer_than_120_is_never_used(float distance, bool used)
    {
        Scene s = Build();
        Waypoint sp = SpawnPoint(distance);
        s.W.Frames(1);
        s.Tm.AddCar(sp.Transform);
        s.W.Engine.RunSeconds(5f);
        Assert.Equal(used ? 1 : 0, s.Active);
        if (!used) return;
        GameObject car = s.Tm.carPool[0];
        // The car appears 2 units above the node, here at (121, 2, 0), takes the node's yaw and
        // heads for its forward neighbour, not for the spawn point itself.
        Assert.Equal(sp.Transform.Position + new Vector3(0, 2, 0), car.Transform.Position);
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 3);
        Assert.Same(sp.possibleNodes[0], car.GetComponent<CarAI>()!.curNode);
    }

    [Fact]
    public void Placements_come_spawnTime_apart_the_first_two_seconds_in_with_meshes_hidden_for_a_second_and_a_half()
    {
        Scene s = Build();
        Waypoint sp = SpawnPoint(130f);
        s.W.Frames(1);
        s.Tm.AddCar(sp.Transform); // too early: the timer starts at 2 s
        Assert.Equal(0, s.Active);
        var times = new List<float>();
        int seen = 0;
        MeshRenderer firstMesh = s.Tm.carPool[0].GetComponentInChildren<MeshRenderer>(true)!;
        bool hiddenJustBefore = false, shownAfter = false;
        for (int i = 0; i < 600; i++)
        {
            s.W.Frames(1);
            // Adds one time per frame in which the count rises. Two cars placed in the same frame
            // would leave a single entry, and the count of three below would fail.
            if (s.Active > seen) { seen = s.Active; times.Add(Time.Elapsed); }
            if (times.Count > 0)
            {
                float since = Time.Elapsed - times[0];
                // The two windows lie on either side of 1.5 s. Both flags start false, so a window
                // that is never sampled fails the test as well.
                if (since is > 1.4f and < 1.45f) hiddenJustBefore = !firstMesh.Enabled;
                if (since is > 1.55f and < 1.6f) shownAfter = firstMesh.Enabled;
            }
        }
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0], 1.99f, 2.05f);
        // Three cars come at about 2, 5 and 8 s. The 1e-3 allows for rounding in the summed frame
        // times.
        Assert.True(times[1] - times[0] >= 3f - 1e-3f && times[2] - times[1] >= 3f - 1e-3f);
        Assert.True(hiddenJustBefore && shownAfter);
    }

    [Fact]
    public void A_tenth_spawn_point_drops_the_first()
    {
        Scene s = Build();
        // The distances run from 10 to 19, all too close to place a car, yet the points are still
        // remembered. Nine are kept in the order added, so the tenth pushes out the oldest.
        var points = Enumerable.Range(0, 10).Select(i => SpawnPoint(10f + i)).ToList();
        s.W.Frames(1);
        foreach (Waypoint p in points) s.Tm.AddCar(p.Transform);
        Assert.Equal(points.Skip(1).Select(p => p.Transform), s.Tm.lastSP);
    }

    [Fact]
    public void Cars_go_off_beyond_the_zone_size_UpdateSpeeds_chose_or_ten_units_off_the_players_height()
    {
        Scene s = Build(cars: 1);
        Waypoint sp = SpawnPoint(130f);
        s.W.Frames(1);
        s.Tm.AddCar(sp.Transform);
        s.W.Engine.RunSeconds(2.1f);
        GameObject car = s.Tm.carPool[0];
        CarAI ai = car.GetComponent<CarAI>()!;
        ai.citySpeed = 7f;
        ai.highWaySpeed = 20f;

        s.Tm.UpdateSpeeds(true);
        Assert.Equal((150f, 7f, 7f, true), (s.Tm.trafficCollider.Radius, ai.speed, ai.defSpeed, ai.inCity));
        // In the city 181 is already too far, while after UpdateSpeeds(false) a car at 299 stays
        // and one at 301 goes.
        car.Transform.Position = new Vector3(0, 0, 181);
        s.W.Frames(1);
        Assert.False(car.ActiveSelf);

        s.Tm.UpdateSpeeds(false);
        Assert.Equal((250f, 20f, false), (s.Tm.trafficCollider.Radius, ai.speed, ai.inCity));
        s.W.Engine.RunSeconds(3f);
        Assert.True(car.ActiveSelf);
        // UpdateSpeeds copies these zeros into the car, so its own driving can't carry it over the
        // limit during the frame.
        ai.citySpeed = ai.highWaySpeed = 0f;
        s.Tm.UpdateSpeeds(false);
        car.Transform.Position = new Vector3(0, 0, 299);
        s.W.Frames(1);
        Assert.True(car.ActiveSelf);
        car.Transform.Position = new Vector3(0, 0, 301);
        s.W.Frames(1);
        Assert.False(car.ActiveSelf);

        s.W.Engine.RunSeconds(3f);
        Assert.True(car.ActiveSelf);
        // At 20 units ahead the car is well inside the zone, so only its height, 11 below the
        // player, can switch it off.
        car.Transform.Position = new Vector3(0, -11, 20);
        s.W.Frames(1);
        Assert.False(car.ActiveSelf);
        Assert.Equal(0, s.Tm.activeCount);
    }

    [Fact]
    public void After_ClearTraffic_a_frame_with_an_expired_timer_places_exactly_one_car()
    {
        Scene s = Build();
        Waypoint sp = SpawnPoint(125f);
        s.W.Frames(1);
        s.Tm.AddCar(sp.Transform);
        // Cars come at about 2, 5 and 8 s, and the timer is out again at about 11 s, just before
        // this run ends.
        s.W.Engine.RunSeconds(11.2f); // all three out, and the timer has run out again since the last one
        Assert.Equal(3, s.Active);
        s.Tm.ClearTraffic();
        Assert.Equal(0, s.Tm.activeCount);
        s.W.Frames(1);
        // Three cars are free and the timer has expired, but placing one starts the wait again, so
        // a single frame gives one car and not three.
        Assert.Equal(1, s.Active);
        Assert.Equal(1, s.Tm.activeCount);
    }
}
