/*
 * Covers the cost of waiting and the order of updates. Busy keeps coroutines and delayed calls
 * going while the first test measures the thread's allocations, and OddYield yields something the
 * engine does not know as a wait. The Plain family writes to the static s_order list, which shows
 * in what order components with different UpdateOrder values run.
 */
using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Core;

public class RoutineCostAndOrderTests
{
    private sealed class Busy : Behaviour
    {
        public int seconds, frames, steps, calls, again;
        protected override void Start()
        {
            StartCoroutine(EverySecondTenth());
            StartCoroutine(EveryFrameAndStep());
            InvokeRepeating(nameof(Call), 0f, 0.05f);
            Invoke(nameof(Again), 0.1f);
        }
        private IEnumerator EverySecondTenth()
        {
            // Wait.Seconds is called anew in each round, so it must not create an object each time
            // if the test is to measure 0 bytes.
            while (true) { yield return Wait.Seconds(0.1f); seconds++; }
        }
        private IEnumerator EveryFrameAndStep()
        {
            while (true)
            {
                yield return null;
                frames++;
                yield return Wait.FixedStep;
                yield return Wait.EndOfFixedStep;
                steps++;
            }
        }
        private void Call() => calls++;
        /// <summary>
        /// Schedules itself again from inside its own call, which covers a single Invoke set up
        /// over and over, next to the InvokeRepeating above.
        /// </summary>
        private void Again() { again++; Invoke(nameof(Again), 0.1f); }
    }

    [Fact]
    public void Waiting_and_delayed_calls_allocate_nothing_once_running()
    {
        var w = new TestWorld();
        var b = new GameObject("b").AddComponent<Busy>();
        // The first second is left out of the measurement, so that first-time work such as
        // compiling and growing lists is over before counting starts.
        w.Frames(50);
        (int seconds, int again, int calls, int steps) = (b.seconds, b.again, b.calls, b.steps);
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(500); // 10 s
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 10 s hold 100 waits of 0.1 s and 200 calls 0.05 s apart. One more or less is allowed for
        // where the measured span begins.
        Assert.InRange(b.seconds - seconds, 99, 101);
        Assert.InRange(b.again - again, 99, 101);
        Assert.InRange(b.calls - calls, 199, 201);
        // A round takes two frames, so 500 frames give about 250.
        Assert.InRange(b.steps - steps, 240, 260); // a frame, then the next step's start and end
    }

    private sealed class OddYield : Behaviour
    {
        public int resumed;
        public IEnumerator cr_Odd()
        {
            for (int i = 0; i < 3; i++) { yield return "not a wait"; resumed++; }
        }
    }

    [Fact]
    public void An_unknown_yield_waits_a_frame_and_is_reported_once_per_routine()
    {
        var w = new TestWorld();
        var o = new GameObject("odd").AddComponent<OddYield>();
        o.StartCoroutine("cr_Odd");
        o.StartCoroutine("cr_Odd");
        w.Frame();
        // Two routines run on the same component, and after one frame both have passed their first
        // yield.
        Assert.Equal(2, o.resumed); // one step each, a frame apart
        w.Frames(3);
        Assert.Equal(6, o.resumed);
        var warnings = w.Engine.Log.Entries.Where(e => e.level == LogLevel.Warning && e.text.Contains("cr_Odd")).ToList();
        // Three unknown yields in a routine give one warning, and two routines give two.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("String", warnings[0].text);
        // Lower case, so it is the object's name that matches and not the "Odd" in the routine's
        // name.
        Assert.Contains("odd", warnings[0].text);
    }

    private static readonly List<string> s_order = new();

    private class Plain : Behaviour
    {
        public string label = "";
        public Behaviour? enableDuringUpdate;
        protected override void Update()
        {
            s_order.Add(label);
            // Cleared after use, so the other component is enabled once and not again in later
            // frames.
            if (enableDuringUpdate != null) { enableDuringUpdate.Enabled = true; enableDuringUpdate = null; }
        }
        protected override void LateUpdate() => s_order.Add(label + "'");
    }

    [UpdateOrder(UpdateOrderAttribute.PlacesCamera)]
    private sealed class Placer : Plain { }

    [UpdateOrder(UpdateOrderAttribute.AfterCamera)]
    private sealed class Reader : Plain { }

    [UpdateOrder(-5)]
    private sealed class Early : Plain { }

    [Fact]
    public void Update_order_puts_lower_orders_first_and_keeps_enable_order_within_one()
    {
        s_order.Clear();
        var w = new TestWorld();
        var go = new GameObject("x");
        // Added against the order expected later, so that the result must come from the
        // UpdateOrder values and not from the order of adding.
        go.AddComponent<Reader>().label = "reader";
        go.AddComponent<Placer>().label = "placer";
        go.AddComponent<Plain>().label = "a";
        var late = go.AddComponent<Early>();
        late.label = "early";
        late.Enabled = false;
        var b = go.AddComponent<Plain>();
        b.label = "b";
        b.enableDuringUpdate = late;
        w.Frame();
        // "early" is missing: enabled during b's Update, it gets neither Update nor LateUpdate in
        // that frame.
        Assert.Equal(new[] { "a", "b", "placer", "reader", "a'", "b'", "placer'", "reader'" }, s_order);
        s_order.Clear();
        // Enabled while Update was walking the list, the early one was added behind and then moved to its place.
        w.Frame();
        // LateUpdate entries end in an apostrophe and are left out here.
        Assert.Equal(new[] { "early", "a", "b", "placer", "reader" }, s_order.Where(s => !s.EndsWith('\'')));
    }
}
