/*
 * Drives the truck through the gates of mission 1 in order, close to a post, and checks that each
 * gate registers and that the last one wins the level exactly once. The truck is placed by hand in
 * small steps with one frame after each, so the triggers see it pass as they would in play.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Missions;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the game manager is
/// a static instance.
/// </summary>
[Collection("game-state")]
public sealed class CheckpointGateTests
{
    /// <summary>The truck's body is 2.3 m wide; the gate's posts are 0.6 m thick.</summary>
    private const float TruckHalfWidth = 1.15f, PostHalfWidth = 0.3f;

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    [InlineData(330f)]
    public void A_truck_driven_straight_through_a_gate_beside_a_post_counts(float heading)
    {
        GameWorld w = GameWorld.StartedLevel(1);
        GameManager gm = GameManager.instance!;
        int wins = 0;
        gm.taskController.MissionCompleted.Subscribe(() => wins++);
        Quaternion turn = Quat.Euler(0f, heading, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, turn), right = Vector3.Transform(Vector3.UnitX, turn);
        GameObject route = GameObject.Find("CheckpointRoute")!;

        for (int i = 0; i < MissionBuilder.Checkpoints.Length; i++)
        {
            bool last = i == MissionBuilder.Checkpoints.Length - 1;
            Transform gate = route.Transform.Find(last ? "YardGate" : $"Checkpoint{i + 1}")!;
            Transform post = gate.FindDeep("Post")!;
            // With a post 4 m from the centre, the offset below would be 4 - 0.3 - 1.15 - 0.1 =
            // 2.45 m.
            float postAt = MathF.Abs(post.LocalPosition.X);
            // The truck's side a hand's width inside a post, on alternate sides.
            float offset = (postAt - PostHalfWidth - TruckHalfWidth - 0.1f) * (i % 2 == 0 ? 1f : -1f);
            Vector2 c = MissionBuilder.Checkpoints[i];
            // Covers 40 m in about 250 steps; a much larger step could jump over a trigger between
            // two frames.
            for (float s = -20f; s <= 20f; s += 0.16f)
            {
                Vector3 at = new Vector3(c.X, 0f, c.Y) + right * offset + forward * s;
                gm.player.SetPositionAndRotation(WorldLayout.OnGround(at.X, at.Z, 1.2f), turn);
                w.Frames(1);
            }
            if (last) Assert.Equal(1, wins);
            else Assert.True(gate.GetComponent<SetNewTarget>()!.reached, $"checkpoint {i + 1} at heading {heading} did not count");
        }
    }
}
