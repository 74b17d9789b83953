/*
 * Steps a CarAI vehicle through a small built world and checks how it drives, stops, waits and
 * starts again. Drive makes a fresh world with two nodes linked to each other, and a test then
 * changes tags, flags or links before it steps the first frame. A frame lasts 0.02 s, which turns
 * frame counts into times. Restores and action stops run on timers, so the order of changes and
 * frames decides the outcome.
 */
using TimberHaul.Engine;
using static TimberHaul.Game.Tests.Traffic.TrafficFixture;

namespace TimberHaul.Game.Tests.Traffic;

public class CarAITests
{
    /// <summary>A vehicle at the origin heading +z for node A, which links on to node B.</summary>
    private static (GameWorld w, CarAI car, Waypoint a, Waypoint b) Drive(float toA, float speed = 5f)
    {
        var w = new GameWorld();
        Waypoint b = Node("B", new Vector3(0, 0, toA + 40f), manual: true);
        Waypoint a = Node("A", new Vector3(0, 0, toA), manual: true);
        // The nodes are manual, so these hand-set links are the whole graph: a car that reaches A
        // can go on only to B, and from B only to A.
        a.possibleNodes = [b.GameObject];
        b.possibleNodes = [a.GameObject];
        CarAI car = Vehicle(Vector3.Zero, speed);
        car.curNode = a.GameObject;
        return (w, car, a, b);
    }

    /// <summary>
    /// At speed 1 a frame covers only 0.02 units, so the 3.1 case ends no closer than 3.08 and
    /// can't slip under the limit of three by moving.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    public void Arrival_within_three_units_picks_the_next_node_in_the_same_frame(float distance, bool arrived)
    {
        var (w, car, a, b) = Drive(distance, speed: 1f);
        w.Frames(1);
        Assert.Same(arrived ? b.GameObject : a.GameObject, car.curNode);
        if (arrived) Assert.Same(a.GameObject, car.preNode);
        Assert.Null(car.newNode);
    }

    [Theory]
    [InlineData(9f, "TrafficCar", false, true, true)]
    [InlineData(11f, "TrafficCar", false, true, false)]
    [InlineData(5f, "TrafficCar", false, false, false)] // a tagged box that is no vehicle
    [InlineData(5f, "TrafficCar", true, true, false)]
    [InlineData(5f, "Player", true, false, true)]
    [InlineData(5f, "Trailer", false, false, true)]
    [InlineData(5f, "Untagged", false, true, false)]
    public void The_ray_ahead_stops_for_other_cars_bodies_and_the_players_vehicles(float distance, string tag, bool trigger, bool carAI, bool stops)
    {
        var (w, car, _, _) = Drive(60f);
        Obstacle(distance, tag, trigger, carAI);
        w.Frames(1);
        Assert.Equal(stops ? 0f : 5f, car.speed);
        // A stopped car must still be at 0, so the ray has to act before that frame's movement. A
        // free one covers 5 * 0.02 = 0.1.
        Assert.Equal(stops ? 0f : 5f * 0.02f, car.Transform.Position.Z, 4);
    }

    [Fact]
    public void Stands_two_seconds_after_the_way_clears_then_resumes_at_its_default_speed()
    {
        var (w, car, _, _) = Drive(60f);
        GameObject obstacle = Obstacle(6f, "TrafficCar", false, withCarAI: true);
        w.Frames(50);
        Assert.Equal(0f, car.speed);
        obstacle.SetActive(false);
        w.Frames(1);
        Assert.True(car.waitForMove);
        w.Frames(98); // 1.98 s after the first clear frame
        Assert.Equal(0f, car.speed);
        // Three more frames of 0.02 s carry the wait past the two second mark.
        w.Frames(3);
        Assert.Equal(5f, car.speed);
        Assert.False(car.waitForMove);
    }

    [Fact]
    public void The_players_truck_inside_the_volume_freezes_the_vehicle_until_it_leaves()
    {
        var (w, car, _, _) = Drive(60f);
        // Beside the car, out of both rays' reach, but inside its proximity volume.
        GameObject truck = Obstacle(-0.5f, "Player", false);
        // The box is 2 wide, so it spans x -3.5 to -1.5: inside the 2.5 radius of the proximity
        // sphere but clear of the body, which ends at -0.9.
        truck.Transform.Position = new Vector3(-2.5f, 1f, 0f);
        w.Frames(2);
        Assert.True(car.playerCloseToCar);
        // Node A lies straight along +z, so a car that still steered would turn back from 30
        // towards 0 degrees.
        car.Transform.Rotation = Quat.Euler(0, 30, 0);
        w.Frames(20);
        Assert.Equal(0f, car.speed);
        Assert.Equal(Vector3.Zero, car.Transform.Position);
        Assert.Equal(30f, car.Transform.EulerAngles.Y, 3); // no turning either
        truck.Transform.Position = new Vector3(-40f, 1f, 0f);
        w.Frames(2);
        Assert.False(car.playerCloseToCar);
        w.Engine.RunSeconds(2.1f);
        Assert.Equal(5f, car.speed);
    }

    /// <summary>
    /// Node A is 2 units off, inside the arrival distance, so the node's flags take effect in the
    /// first frame. Row two shows that an action node alone doesn't stop a vehicle without
    /// doesActions, row three that a red light does.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, true, true)]
    public void Action_nodes_stop_vehicles_that_do_actions_and_red_lights_stop_all(bool doesActions, bool actionNode, bool redLight, bool stops)
    {
        var (w, car, a, _) = Drive(2f);
        car.doesActions = doesActions;
        a.actionNode = actionNode;
        a.trafficNode = redLight;
        a.redLight = redLight;
        w.Frames(1);
        Assert.Equal(stops ? 0f : 5f, car.speed);
        if (!stops) return;
        w.Engine.RunSeconds(2.05f);
        Assert.Equal(5f, car.speed); // the restore comes 2 s after the first clear frame
        // -1 means speed 2 was never seen, which then fails the range check. The loop allows 650
        // frames, or 13 s, more than the longest action.
        float sawTwo = -1f;
        for (int i = 0; i < 650 && sawTwo < 0f; i++)
        {
            w.Frames(1);
            if (car.speed == 2f) sawTwo = Time.Elapsed;
        }
        Assert.InRange(sawTwo, 3f, 11.1f); // the action's end: a whole 3..11 s after arrival
        w.Engine.RunSeconds(2.05f);
        Assert.Equal(5f, car.speed);
    }

    [Fact]
    public void Without_backtracking_a_node_that_only_leads_back_is_a_dead_end()
    {
        var (w, car, a, b) = Drive(2f);
        car.dontBackTrack = true;
        car.preNode = b.GameObject; // it came from B, and A only leads back there
        w.Frames(1);
        // The dead end takes two frames: the first clears curNode and leaves the car on, the
        // second switches it off.
        Assert.Null(car.curNode);
        Assert.True(car.GameObject.ActiveSelf);
        w.Frames(1);
        Assert.False(car.GameObject.ActiveSelf);

        var (w2, car2, a2, _) = Drive(2f);
        car2.dontBackTrack = true;
        a2.possibleNodes = [];
        w2.Frames(1);
        Assert.False(car2.GameObject.ActiveSelf); // an empty list switches it off at once
        _ = (w, a);
    }

    [Fact]
    public void Switching_off_drops_a_pending_restore_and_action_stop_but_leaves_the_collider_set_up()
    {
        var (w, car, a, _) = Drive(2f);
        car.doesActions = true;
        a.actionNode = true;
        w.Frames(2); // arrives and stops; the next frame asks for the restore
        Assert.True(car.waitForMove);
        car.Invoke("SetBox", 1f); // as the spawner's set-up does
        car.GameObject.SetActive(false);
        Assert.True(car.IsInvoking("SetBox"));
        _ = w.Engine.RunFrames(25);
        car.GameObject.SetActive(true);
        // Speed 1 is a marker: it differs from the stop (0), the action's end (2) and the default
        // (5), so a change shows which timer fired.
        car.speed = 1f;
        bool sawActionEnd = false;
        for (int i = 0; i < 600; i++)
        {
            w.Frames(1);
            // A leftover restore, asked for at about 0.04 s, would fall due some 75 frames after
            // the car is back on, inside these 95. A new one needs two seconds, so it can't land
            // before the check ends.
            if (i < 95) Assert.Equal(1f, car.speed); // no restore left over from before
            sawActionEnd |= car.speed == 2f;
        }
        Assert.False(sawActionEnd);
        Assert.Equal(5f, car.speed);
    }
}
