/*
 * Checks how an animator plays clips, follows bool transitions, scales time and fires events,
 * judged mostly by the pose of one arm. `TowArm` builds a truck with the arm and a controller, and
 * the tests then drive it with `Play` or `SetBool` and step frames. A default frame lasts 0.02 s,
 * so 50 frames are one second and the arm's height reads directly as progress through the
 * one-second clips.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>An arm child that a "Fold" clip raises from y 0 to 1 and "Unfold" lowers, each over 1 s.</summary>
    private static (TestWorld w, Animator anim, Transform arm) TowArm(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal, bool transitions = false)
    {
        var w = new TestWorld();
        Animator? anim = null;
        Transform? arm = null;
        w.Load(() =>
        {
            var truck = new GameObject("truck");
            arm = new GameObject("Arm", truck.Transform).Transform;
            new GameObject("Hook", arm);
            // Clips find their target by a path below the animator's object, so "Arm" must match
            // the child's name. Keys are time and value pairs: 0.25 s into Fold the arm stands at
            // y 0.25.
            var fold = new AnimationClip("Fold").LocalPosition("Arm", (0f, Vector3.Zero), (1f, Vec.Up));
            var unfold = new AnimationClip("Unfold").LocalPosition("Arm", (0f, Vec.Up), (1f, Vector3.Zero));
            var spin = new AnimationClip("Spin", loop: true).LocalEulerAngles("Arm/Hook", (0f, Vector3.Zero), (1f, new Vector3(0, 180, 0)), (2f, new Vector3(0, 360, 0)));
            anim = truck.AddComponent<Animator>();
            anim.UpdateMode = mode;
            // Idle comes first and is the state the animator starts in; having no clip, it leaves
            // the arm alone.
            anim.Controller = new AnimatorController()
                .AddState("Idle", null)
                .AddState("Fold", fold)
                .AddState("Unfold", unfold)
                .AddState("Spin", spin)
                .AddBool("Folded");
            // Without these transitions the Folded parameter exists but moves nothing, so tests
            // that call `Play` stay in the state they chose.
            if (transitions)
                anim.Controller
                    .AddTransition("Unfold", "Fold", "Folded", true)
                    .AddTransition("Idle", "Fold", "Folded", true)
                    .AddTransition("Fold", "Unfold", "Folded", false);
        });
        return (w, anim!, arm!);
    }

    [Fact]
    public void Play_starts_a_state_from_its_start_and_runs_to_the_end()
    {
        var (w, anim, arm) = TowArm();
        w.Frames(25);                      // half a second into nothing: Idle has no clip
        anim.Play("Fold");
        // No frame has run since `Play`, so this proves that the first pose is applied within the
        // call.
        Assert.Equal(0f, arm.LocalPosition.Y, 4);
        Assert.True(anim.IsPlaying);
        w.Frames(25);
        Assert.Equal(0.5f, arm.LocalPosition.Y, 3);
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
        anim.Play("Fold");                 // again: back to the start
        Assert.Equal(0f, arm.LocalPosition.Y, 4);
        // 60 frames are 1.2 s, past the end of a clip that doesn't loop: the arm holds its last
        // pose and playing stops, yet the state is still Fold.
        w.Frames(60);
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        Assert.False(anim.IsPlaying);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Fold"));

        // Starts three quarters of the way through. Unfold falls from 1 to 0, so the arm is at 1 -
        // 0.75 = 0.25 at once.
        anim.Play("Unfold", 0, 0.75f);
        Assert.Equal(0.25f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_bool_parameter_selects_the_fold_or_unfold_state()
    {
        var (w, anim, arm) = TowArm(transitions: true);
        w.Frames(5);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Idle"));
        anim.SetBool("Folded", true);
        Assert.True(anim.GetBool("Folded"));
        w.Frames(60);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Fold"));
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        w.Frames(10);                      // holding the bool does not restart the state
        Assert.Equal(1f, arm.LocalPosition.Y, 4);

        anim.SetBool("Folded", false);
        w.Frames(25);
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Unfold"));
        // The band of 0.05 either way is two and a half frames of motion, leaving room for the
        // frame in which the transition is taken.
        Assert.InRange(arm.LocalPosition.Y, 0.45f, 0.55f);
        anim.SetBool("Folded", true);      // flipping back mid-way takes Unfold -> Fold at once
        w.Frame();
        Assert.True(anim.GetCurrentAnimatorStateInfo().IsName("Fold"));
    }

    [Theory]
    [InlineData(2f, 1f, 25, 1f)]      // double speed: done in half the time
    [InlineData(0.5f, 1f, 50, 0.5f)]  // half speed: half way after a second
    [InlineData(1f, 0.5f, 50, 0.5f)]  // state speed multiplies too
    [InlineData(0f, 1f, 50, 0f)]      // speed 0 holds the pose
    public void Speed_scales_playback(float speed, float stateSpeed, int frames, float expectedY)
    {
        var (w, anim, arm) = TowArm();
        // The state's speed and the animator's speed multiply the elapsed time: 2 * 1 * 0.5 s
        // reaches 1, and 1 * 0.5 * 1 s reaches 0.5.
        anim.Controller!.FindState(0, "Fold")!.Speed = stateSpeed;
        anim.Speed = speed;
        anim.Play("Fold");
        w.Frames(frames);
        Assert.Equal(expectedY, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Scaled_animators_freeze_with_the_game_and_unscaled_ones_keep_going()
    {
        var (w, scaled, arm) = TowArm();
        var (w2, unscaled, arm2) = TowArm(AnimatorUpdateMode.UnscaledTime);
        foreach (var (world, a) in new[] { (w, scaled), (w2, unscaled) })
        {
            world.Engine.TimeScale = 0f;
            // Two engines exist side by side, so the one about to be driven is made current before
            // its animator plays and its frames run.
            EngineCore.Current = world.Engine;
            a.Play("Fold");
            world.Frames(25);
        }
        Assert.Equal(0f, arm.LocalPosition.Y, 4);
        Assert.Equal(0.5f, arm2.LocalPosition.Y, 3);
    }

    [Fact]
    public void Looping_clips_wrap_and_events_fire_as_their_time_passes()
    {
        var (w, anim, arm) = TowArm();
        var fired = new List<string>();
        var clip = new AnimationClip("Pulse", loop: true)
            .LocalScale("Arm", (0f, Vector3.One), (1f, new Vector3(2, 2, 2)))
            .Event(0f, () => fired.Add("start"))
            .Event(0.5f, () => fired.Add("half"));
        // Fixes the loop point at 1 s, so the half-way event falls at 0.5 s, 1.5 s and so on.
        clip.Length = 1f;
        anim.Controller!.AddState("Pulse", clip);
        anim.Play("Pulse");
        // The event at time 0 fires inside `Play`, before any frame.
        Assert.Equal(["start"], fired);
        w.Frames(60);                       // 1.2 s: wrapped once
        // Only the first two entries are compared, because by 1.2 s the second run has begun and
        // may have added its own start.
        Assert.Equal(["start", "half"], fired.Take(2));
        Assert.True(anim.IsPlaying);
        // Normalized time keeps counting across loops, 1.2 rather than 0.2, while the pose uses
        // only the fraction: scale 1 + 0.2 = 1.2.
        Assert.InRange(anim.GetCurrentAnimatorStateInfo().NormalizedTime, 1.19f, 1.21f);
        Assert.InRange(arm.LocalScale.X, 1.19f, 1.21f);
        w.Frames(20);                       // 1.6 s: the second run's half-way event
        Assert.Equal(2, fired.Count(f => f == "half"));
    }

    [Fact]
    public void Reenabling_restarts_the_default_state_and_named_events_reach_behaviours()
    {
        var (w, anim, arm) = TowArm();
        var listener = anim.GameObject.AddComponent<EventListener>();
        // This event carries a method name instead of a delegate, and must reach the listener
        // component on the animator's own object.
        var clip = new AnimationClip("Show").LocalPosition("Arm", (0f, new Vector3(0, 5, 0)), (0.5f, Vector3.Zero)).Event(0.2f, nameof(EventListener.AE_Ping));
        anim.Controller = new AnimatorController().AddState("Show", clip);
        // 0.6 s passes both the event at 0.2 s and the last key at 0.5 s. The clip doesn't loop,
        // so exactly one ping is due.
        w.Frames(30);
        Assert.Equal(1, listener.pings);
        Assert.Equal(0f, arm.LocalPosition.Y, 4);
        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        // Back at the first key with no frame run in between: enabling alone must restart the
        // state and apply its pose.
        Assert.Equal(5f, arm.LocalPosition.Y, 4);
    }

    private sealed class EventListener : Behaviour
    {
        public int pings;
        public void AE_Ping() => pings++;
    }
}
