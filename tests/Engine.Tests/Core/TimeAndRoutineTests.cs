/*
 * Checks how frame time becomes fixed physics steps, and how routines, delayed calls and callback
 * lists are timed and ordered. Nearly all tests follow one path: build a TestWorld, add a small
 * Behaviour probe to a new GameObject, drive time with Frame or Frames, then read the probe's
 * public counters. Probes only record, and the asserts stay in the tests. Time.TimeScale outlives
 * a single call, so a test that sets it to zero puts it back to one before it counts on scaled
 * time again.
 */
using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    private sealed class StepCounter : Behaviour
    {
        public int steps;
        /// <summary>
        /// Time.DeltaTime as read inside a step: the fixed 0.02, whatever dt the frame was given.
        /// It stays 0 if no step has run.
        /// </summary>
        public float seenDelta;
        protected override void FixedUpdate() { steps++; seenDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// Leftover time carries over between frames: three frames of 1/60 s make 0.05 s, which pays
    /// for two steps of 0.02 and leaves 0.01.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1, 0.0f)]
    [InlineData(0.01f, 1, 0, 0.01f)]
    [InlineData(0.01f, 2, 1, 0.0f)]
    [InlineData(0.05f, 1, 2, 0.01f)]
    [InlineData(1f / 60f, 3, 2, 0.01f)]
    [InlineData(0.5f, 1, 5, 0.0f)] // a hitch is clipped to 0.1 s: five steps, not 25
    public void Frame_time_gives_physics_steps_and_leftover(float dt, int frames, int expectedSteps, float leftover)
    {
        var w = new TestWorld();
        var c = new GameObject("c").AddComponent<StepCounter>();
        w.Frames(frames, dt);
        Assert.Equal(expectedSteps, c.steps);
        // StepAlpha is the leftover as a fraction of a step, so multiplying by FixedStep gives
        // seconds: 0.5 * 0.02 = 0.01.
        Assert.Equal(leftover, w.Engine.StepAlpha * EngineCore.FixedStep, 4);
        if (expectedSteps > 0) Assert.Equal(0.02f, c.seenDelta);
    }

    private sealed class FreezesOnFirstStep : Behaviour
    {
        public int steps;
        /// <summary>
        /// Starts at -1 so that a reading of 0 proves Update ran and saw a frozen delta.
        /// </summary>
        public float updateDelta = -1f;
        protected override void FixedUpdate()
        {
            // Only the first step freezes time, so the step run after the scale is restored does
            // not freeze it again.
            if (++steps == 1) Time.TimeScale = 0f;
        }
        protected override void Update() => updateDelta = Time.DeltaTime;
    }

    [Fact]
    public void A_step_that_freezes_the_game_is_the_last_step_of_its_frame()
    {
        var w = new TestWorld();
        var f = new GameObject("f").AddComponent<FreezesOnFirstStep>();
        w.Frame(0.1f); // five steps' worth of time
        Assert.Equal(1, f.steps);
        Assert.Equal(0f, f.updateDelta);
        Assert.Equal(0f, w.Engine.StepAlpha);
        Time.TimeScale = 1f;
        // One step's worth of time must add exactly one step. Had the other 0.08 s been kept,
        // several would run here.
        w.Frame(0.02f);
        Assert.Equal(2, f.steps); // the dropped time is not owed afterwards
    }

    private sealed class Waiter : Behaviour
    {
        public bool scaledDone, realDone;
        public int frames;
        protected override void Start()
        {
            StartCoroutine(Scaled());
            StartCoroutine(Real());
        }
        protected override void Update() => frames++;
        private IEnumerator Scaled() { yield return Wait.Seconds(1f); scaledDone = true; }
        private IEnumerator Real() { yield return Wait.SecondsRealtime(1f); realDone = true; }
    }

    [Fact]
    public void Time_scale_zero_freezes_steps_and_scaled_waits_but_not_frames_or_real_waits()
    {
        var w = new TestWorld();
        var steps = new GameObject("s").AddComponent<StepCounter>();
        var waiter = new GameObject("w").AddComponent<Waiter>();
        Time.TimeScale = 0f;
        // 100 frames of 0.02 s are 2 s of real time, well past the 1 s real wait.
        w.Frames(100, 0.02f);
        Assert.Equal(0, steps.steps);
        Assert.False(waiter.scaledDone);
        Assert.True(waiter.realDone);
        Assert.Equal(100, waiter.frames);
        Assert.Equal(0f, Time.DeltaTime);
        Time.TimeScale = 1f;
        // 51 frames make 1.02 s of scaled time, just over the 1 s wait, with one step in each
        // frame.
        w.Frames(51, 0.02f);
        Assert.True(waiter.scaledDone);
        Assert.Equal(51, steps.steps);
    }

    private sealed class Named : Behaviour
    {
        public int ticks;
        public int invoked;
        /// <summary>
        /// Started and stopped through its name as a string, so a rename must reach those calls
        /// too. It counts before it yields: one tick at the start, then one per frame.
        /// </summary>
        public IEnumerator cr_Tick()
        {
            while (true) { ticks++; yield return null; }
        }
        public void Ping() => invoked++;
    }

    [Fact]
    public void Routines_stop_by_name_and_when_their_object_is_deactivated()
    {
        var w = new TestWorld();
        var n = new GameObject("n").AddComponent<Named>();
        n.StartCoroutine("cr_Tick");
        Assert.Equal(1, n.ticks); // runs at once up to its first wait
        w.Frames(3);
        Assert.Equal(4, n.ticks);
        n.StopCoroutine("cr_Tick");
        w.Frames(3);
        Assert.Equal(4, n.ticks);

        n.StartCoroutine("cr_Tick");
        n.GameObject.SetActive(false);
        // Switching the object back on must not revive the routine that deactivation ended.
        n.GameObject.SetActive(true);
        int before = n.ticks;
        w.Frames(3);
        Assert.Equal(before, n.ticks);
    }

    [Fact]
    public void Delayed_calls_by_name_wait_on_scaled_time()
    {
        var w = new TestWorld();
        var n = new GameObject("n").AddComponent<Named>();
        n.Invoke("Ping", 3f);
        Time.TimeScale = 0f;
        w.Frames(500);
        Assert.Equal(0, n.invoked);
        Assert.True(n.IsInvoking("Ping"));
        Time.TimeScale = 1f;
        // The frozen frames count for nothing: the 3 s fall due on the 150th running frame, at
        // 0.02 s a frame.
        w.Frames(149);
        Assert.Equal(0, n.invoked);
        w.Frames(1);
        Assert.Equal(1, n.invoked);
        Assert.False(n.IsInvoking("Ping"));

        n.InvokeRepeating("Ping", 0f, 1f);
        // 101 frames reach just past 2 s, so the calls at 0, 1 and 2 s make three, on top of the
        // single earlier one.
        w.Frames(101);
        Assert.Equal(1 + 3, n.invoked);
        n.CancelInvoke("Ping");
        w.Frames(100);
        Assert.Equal(4, n.invoked);
    }

    private sealed class StepWaiter : Behaviour
    {
        public readonly List<string> log = new();
        protected override void Start() => StartCoroutine(Run());
        protected override void FixedUpdate() => log.Add("fixed");
        private IEnumerator Run()
        {
            // Resumes after FixedUpdate of the same step, hence "fixed" before "step-start" in the
            // log. The second such wait begins at the end of step one and so resumes in step two.
            yield return Wait.FixedStep;
            log.Add("step-start");
            yield return Wait.EndOfFixedStep;
            log.Add("step-end");
            yield return Wait.FixedStep;
            log.Add("step-start");
        }
    }

    [Fact]
    public void Step_waits_resume_inside_physics_steps_in_order()
    {
        var w = new TestWorld();
        var s = new GameObject("s").AddComponent<StepWaiter>();
        w.Frames(2);
        Assert.Equal(new[] { "fixed", "step-start", "step-end", "fixed", "step-start" }, s.log);
    }

    [Fact]
    public void Callback_lists_invoke_in_subscription_order()
    {
        var list = new CallbackList<int>();
        var seen = new List<string>();
        // Held in a variable because Unsubscribe has to be given the same delegate that was
        // subscribed.
        Action<int> b = x => seen.Add("b" + x);
        list.Subscribe(x => seen.Add("a" + x));
        list.Subscribe(b);
        list.Subscribe(x => seen.Add("c" + x));
        list.Invoke(1);
        list.Unsubscribe(b);
        list.Invoke(2);
        Assert.Equal(new[] { "a1", "b1", "c1", "a2", "c2" }, seen);
    }
}
