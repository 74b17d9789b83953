/*
 * Checks how Waypoint nodes fill their possibleNodes slots when the first frame runs. The tests
 * place nodes, set flags and any hand-made links, step one frame and then read the slots. By what
 * they expect, slot 0 is ahead, 1 behind, 4 above and 5 below.
 */
using TimberHaul.Engine;
using static TimberHaul.Game.Tests.Traffic.TrafficFixture;

namespace TimberHaul.Game.Tests.Traffic;

public class WaypointTests
{
    [Theory]
    [InlineData(8f, false, false, true)]
    [InlineData(12f, false, false, false)]
    [InlineData(8f, true, false, false)]
    [InlineData(8f, false, true, false)]
    public void Nodes_link_along_their_axes_within_range_unless_blocked_or_manual(float apart, bool wall, bool manual, bool linked)
    {
        var w = new GameWorld();
        // Stands 50 units off, out of linking range, so it can only turn up in a slot if it was
        // put there by hand.
        Waypoint far = Node("Far", new Vector3(50, 0, 0), manual: true);
        Waypoint rear = Node("Rear", Vector3.Zero, manual: manual);
        Waypoint front = Node("Front", new Vector3(0, 0, apart), manual: manual);
        if (manual) rear.possibleNodes[0] = far.GameObject;
        if (wall)
        {
            var block = new GameObject("Wall");
            block.Transform.Position = new Vector3(0, 0, apart * 0.5f);
            block.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        }
        w.Frames(1);

        // Three outcomes: a linked node finds its neighbour, a manual one keeps the link it was
        // given, and one that is blocked or out of range stays null.
        Assert.Equal(linked ? front.GameObject : manual ? far.GameObject : null, rear.possibleNodes[0]);
        Assert.Equal(linked ? rear.GameObject : null, front.possibleNodes[1]);
        Assert.Null(rear.possibleNodes[1]); // nothing behind the rear node
    }

    [Fact]
    public void Up_and_down_slots_only_with_VertNode_and_set_up_hides_the_marker_and_can_drop_collisions()
    {
        var w = new GameWorld();
        Waypoint flat = Node("Flat", Vector3.Zero, slots: 6);
        Waypoint vert = Node("Vert", new Vector3(20, 0, 0), vert: true);
        // Replaces the four default slots with six, so that there is room for up and down.
        vert.possibleNodes = new GameObject?[6];
        Waypoint above = Node("AboveFlat", new Vector3(0, 5, 0), manual: true);
        Waypoint aboveVert = Node("AboveVert", new Vector3(20, 5, 0), manual: true);
        Waypoint belowVert = Node("BelowVert", new Vector3(20, -5, 0), manual: true);
        // With this flag false, set-up turns the body's collision detection off; the other node
        // keeps the default and stays on.
        flat.noCollisions = false;
        w.Frames(1);

        // A node does stand 5 units above and the slot exists, so it stays empty only because
        // VertNode is false.
        Assert.Null(flat.possibleNodes[4]);
        Assert.Null(flat.possibleNodes[5]);
        Assert.Same(aboveVert.GameObject, vert.possibleNodes[4]);
        Assert.Same(belowVert.GameObject, vert.possibleNodes[5]);
        Assert.False(flat.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(flat.GetComponent<Rigidbody>()!.DetectCollisions);
        Assert.True(vert.GetComponent<Rigidbody>()!.DetectCollisions); // the default leaves collisions on
        _ = above;
    }
}
