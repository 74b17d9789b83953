/*
 * Checks how pointer input turns into UI events and control values. A UiWorld frame takes position
 * and pressed samples, several of which may fall within one frame, or uses its simulated mouse
 * when given none. Recorder components write the events they receive into a journal, which is
 * compared as one string; the control tests read values, states and callbacks instead. Points are
 * screen pixels on a 1920 by 1080 screen with y downwards, so (960, 540) is the centre.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Buttons A and B, an icon inside A, and a drag area S holding a small target K.</summary>
    private sealed class Fixture
    {
        public readonly UiWorld Ui = new();
        public readonly List<string> Journal = new();
        /// <summary>
        /// Screen points worked out by hand from the placements in the constructor; change both
        /// together. A covers x 100 to 300 and y 100 to 200, so its centre is (200, 150). K2 is
        /// inside S but 10 pixels past K's right edge, and N touches nothing.
        /// </summary>
        public readonly Dictionary<string, Vector2> At = new()
        {
            ["A"] = new(200, 150), ["I"] = new(150, 150), ["B"] = new(500, 150),
            ["S"] = new(150, 650), ["K"] = new(350, 750), ["K2"] = new(410, 750), ["N"] = new(1500, 500),
        };

        public Fixture()
        {
            Image a = Add<PointerRecorder>(Ui.Canvas, "A", Placement.At(UiAnchor.TopLeft, new(100, -100), new(200, 100)));
            Engine.Ui.CreateImage(a, "Icon", Placement.Relative(0, 0, 0.5f, 1));
            Add<PointerRecorder>(Ui.Canvas, "B", Placement.At(UiAnchor.TopLeft, new(400, -100), new(200, 100)));
            Image s = Add<DragRecorder>(Ui.Canvas, "S", Placement.At(UiAnchor.TopLeft, new(100, -600), new(500, 300)));
            Add<PointerRecorder>(s, "K", Placement.Center(new(100, 100)));
        }

        /// <summary>
        /// Gives each element the same journal, so the string shows the order of events across
        /// elements and not just within one.
        /// </summary>
        private Image Add<T>(UiParent parent, string name, Placement p) where T : PointerRecorder, new()
        {
            Image img = Engine.Ui.CreateImage(parent, name, p);
            img.GameObject.AddComponent<T>().journal = Journal;
            return img;
        }

        /// <summary>Tokens are frames: "A+" presses at A, "A" moves there, "A-" releases there; "&amp;" joins
        /// samples into one frame.</summary>
        public void Play(string script)
        {
            // Outlives the frames, so a token without a sign keeps the last button state. "S+ K2
            // S-" becomes (150, 650) down, (410, 750) down, (150, 650) up, one sample per frame.
            bool down = false;
            foreach (string frame in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var samples = new List<(Vector2, bool)>();
                foreach (string tok in frame.Split('&'))
                {
                    if (tok.EndsWith('+')) down = true;
                    else if (tok.EndsWith('-')) down = false;
                    // Strips the sign to get the key into At; an unknown name throws instead of
                    // being skipped.
                    samples.Add((At[tok.TrimEnd('+', '-')], down));
                }
                Ui.Frame(samples.ToArray());
            }
        }
    }

    [Theory]
    [InlineData("A+ A-", "A:down A:up A:click")]
    [InlineData("A+&A-", "A:down A:up A:click")]                 // pressed and released inside one frame
    [InlineData("A+ B-", "A:down A:up")]                         // up goes to the pressed element, no click
    [InlineData("A+ B A-", "A:down A:up A:click")]               // left and came back: still a click
    [InlineData("N+ A-", "")]                                    // pressed on nothing: the release hears nothing
    [InlineData("I+ I-", "A:down A:up A:click")]                 // the icon has no handler: bubbles to A
    [InlineData("B+ B- A+ A-", "B:down B:up B:click A:down A:up A:click")]
    [InlineData("S+ S S-", "S:down S:up S:click")]               // no movement: no drag
    [InlineData("S+ K2 S-", "S:down S:begindrag S:drag S:up S:click S:enddrag")] // dragged, released over itself
    [InlineData("S+ K2 N-", "S:down S:begindrag S:drag S:up S:enddrag")]         // released elsewhere: no click
    [InlineData("K+ K2 K-", "K:down S:begindrag K:up S:drag S:enddrag")] // the area takes the drag: K's press is cancelled
    public void Pointer_sequences_deliver_the_expected_events(string script, string expected)
    {
        var f = new Fixture();
        f.Play(script);
        // The order within the string matters too: on a release, up and click come before enddrag.
        // The release sample adds no further drag, even when it lies elsewhere.
        Assert.Equal(expected, string.Join(' ', f.Journal));
    }

    [Fact]
    public void The_mouse_drives_the_same_pointer_as_injected_samples()
    {
        var f = new Fixture();
        // Hovers for one frame before pressing. The journal has to stay empty for that, as the
        // recorder reports no hover event.
        f.Ui.Input.Mouse = f.At["B"];
        f.Ui.Frame();
        f.Ui.Input.MouseDown = true;
        f.Ui.Frame();
        f.Ui.Input.MouseDown = false;
        f.Ui.Frame();
        Assert.Equal("B:down B:up B:click", string.Join(' ', f.Journal));
        Assert.Equal(f.At["B"], f.Ui.Engine.Ui.Pointer.Position);
    }

    [Fact]
    public void The_topmost_target_gets_the_pointer()
    {
        var w = new UiWorld();
        var journal = new List<string>();
        void Rec(Image img) => img.GameObject.AddComponent<PointerRecorder>().journal = journal;
        // All images share this spot, so only draw order and the raycast settings can decide who
        // is hit. Each step below takes the current winner out of play and expects the next one
        // down.
        Placement middle = Placement.Center(new(400, 400));

        Image low = Engine.Ui.CreateImage(w.Canvas, "low", middle);
        Rec(low);
        Canvas top = Engine.Ui.CreateCanvas("top", sortingOrder: 5);
        Image high = Engine.Ui.CreateImage(top, "high", middle);
        Rec(high);
        // Created after "top", but a lower sorting order draws it below.
        Canvas under = Engine.Ui.CreateCanvas("under", sortingOrder: -1);
        Rec(Engine.Ui.CreateImage(under, "under", middle));
        Image later = Engine.Ui.CreateImage(w.Canvas, "later", middle);
        Rec(later);
        Vector2 centre = new(960, 540);

        // Press and release in a single frame, which gives a whole click and leaves nothing held
        // for the next step.
        w.Frame((centre, true), (centre, false));
        Assert.Equal("high:down high:up high:click", string.Join(' ', journal));

        journal.Clear();
        top.Enabled = false;
        w.Frame((centre, true), (centre, false));
        Assert.Equal("later:down later:up later:click", string.Join(' ', journal)); // later sibling is on top

        journal.Clear();
        later.RaycastTarget = false;
        w.Frame((centre, true), (centre, false));
        Assert.Equal("low:down low:up low:click", string.Join(' ', journal));

        journal.Clear();
        // Blocking raycasts off on the group lets the pointer fall through to a canvas with a
        // lower order.
        low.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        w.Frame((centre, true), (centre, false));
        Assert.Equal("under:down under:up under:click", string.Join(' ', journal));
    }

    [Fact]
    public void Buttons_click_only_while_interactable_and_an_event_system_exists()
    {
        var w = new UiWorld(eventSystem: false);
        int clicks = 0;
        Button b = Engine.Ui.CreateButton(w.Canvas, "Play", Placement.Center(new(300, 100)), "PLAY", () => clicks++);
        Vector2 c = new(960, 540);
        Assert.Null(EventSystem.Current);

        // With no event system the click must vanish, not wait: the count is 1, not 2, after the
        // next click.
        w.Frame((c, true), (c, false));
        Assert.Equal(0, clicks);

        EventSystem es = Engine.Ui.CreateEventSystem();
        Assert.Same(es, EventSystem.Current);
        w.Frame((c, true), (c, false));
        Assert.Equal(1, clicks);

        b.Interactable = false;
        w.Frame((c, true), (c, false));
        // Switched back on, so that only the group can stop the next click. The state must read
        // Disabled even though the button's own flag is true.
        b.Interactable = true;
        b.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        w.Frame((c, true), (c, false));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void A_button_tints_its_image_while_pressed()
    {
        var w = new UiWorld();
        Button b = Engine.Ui.CreateButton(w.Canvas, "Go", Placement.Center(new(300, 100)), color: Color.White);
        Vector2 c = new(960, 540);
        w.Frame((c, true));
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(b.Colors.Pressed, w.Draw()[0].Color);
        // Released over the button, so it falls back to Highlighted; the tint goes only once the
        // pointer has left.
        w.Frame((c, false));
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        w.Frame((new Vector2(10, 10), false));
        Assert.Equal(Color.White, w.Draw()[0].Color);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void A_scrollbar_value_follows_the_drag(SliderDirection direction, float valueAtQuarter)
    {
        var w = new UiWorld();
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool forward = direction is SliderDirection.LeftToRight or SliderDirection.BottomToTop;
        // 1000 long around the screen centre; the handle is 0.2 long, so its centre travels 800. Positions are
        // given along the bar from its left end; vertically the same distances run from the bottom up.
        Scrollbar s = Engine.Ui.CreateScrollbar(w.Canvas, "Lever", Placement.Center(vertical ? new(80, 1000) : new(1000, 80)),
            direction, value: 0.5f, size: 0.2f);
        // Turns a distance along the bar into a screen point. Vertically it is subtracted, as
        // screen y runs down: 900 gives y = 540 - 400 = 140.
        Vector2 At(float along) => vertical ? new Vector2(960, 540 - (along - 500)) : new Vector2(460 + along, 540);
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);

        // Grab the handle off its centre: the grab point is kept, so nothing jumps.
        w.Frame((At(520), true));
        Assert.Equal(0.5f, s.Value, 3);
        // Minus the offset, the centre goes to 300. It can travel from 100 to 900, so the value is
        // (300 - 100) / 800 = 0.25, or 0.75 for the reversed directions.
        w.Frame((At(320), true));
        Assert.Equal(valueAtQuarter, s.Value, 3);
        // Far beyond the end, so the value has to stop at the limit.
        w.Frame((At(-400), true));
        Assert.Equal(forward ? 0f : 1f, s.Value, 3);
        w.Frame((At(-400), false));
        // One change for the move and one for the limit. Neither the grab nor the release at the
        // same point may raise an event.
        Assert.Equal(2, changes.Count);

        // Pressing the track away from the handle jumps the handle's centre under the pointer.
        w.Frame((At(900), true), (At(900), false));
        Assert.Equal(forward ? 1f : 0f, s.Value, 3);
        // The handle's rectangle follows the new value with the next layout, so a frame is needed
        // before it is read.
        w.Frame();
        Assert.Equal(At(900), s.HandleRect!.ScreenRect.Center, new VecTolerance(0.1f));
    }

    [Fact]
    public void A_slider_maps_the_pointer_to_its_range()
    {
        var w = new UiWorld();
        Slider s = Engine.Ui.CreateSlider(w.Canvas, "Volume", Placement.Center(new(1000, 40)), 0f, 10f, 5f);
        s.WholeNumbers = true;
        // The bar starts at x = 460, so 730 along it means 7.3, which WholeNumbers rounds to 7.
        // The fill follows the rounded value, 0.7 and not 0.73.
        w.Frame((new(460 + 730, 540), true), (new(460 + 730, 540), false));
        Assert.Equal(7f, s.Value);
        Assert.Equal(0.7f, s.FillRect!.AnchorMax.X, 3);
    }

    /// <summary>
    /// Notes what a fixed step sees of the button. At the frame length used here there is one step
    /// per frame, so entries match frames one to one.
    /// </summary>
    private sealed class StepReader : Behaviour
    {
        public HoldButton button = null!;
        public List<bool> seen = new();
        protected override void FixedUpdate() => seen.Add(button.Pressed);
    }

    [Fact]
    public void A_physics_step_after_pointer_down_sees_the_hold_button_pressed()
    {
        var w = new UiWorld();
        HoldButton gas = Engine.Ui.CreateHoldButton(w.Canvas, "Gas", Placement.At(UiAnchor.BottomRight, new(-100, 100), new(200, 200)), "Gas");
        var reader = new GameObject("reader").AddComponent<StepReader>();
        reader.button = gas;
        // Lays out the button so that ScreenCenter is valid. The step it runs is then dropped from
        // the list.
        w.Frame();
        reader.seen.Clear();
        Vector2 at = gas.RectTransform.ScreenCenter;

        w.Frame((at, true));                     // steps run before UI events: not yet
        Assert.True(gas.Pressed);
        Assert.True(w.Engine.Input.GetButtonDown("Gas"));
        w.Frame((at + new Vector2(500, 0), true)); // held, even off the button
        w.Frame((at + new Vector2(500, 0), false));
        w.Frame();
        // The first false and the second true show the one-step delay: the press is seen a step
        // later, and so is the release, since the third frame's step ran before its UI events.
        Assert.Equal(new[] { false, true, true, false }, reader.seen);
        Assert.False(w.Engine.Input.GetButton("Gas"));

        w.Frame((at, true));
        EventSystem es = EventSystem.Current!;
        es.Enabled = false;                       // losing the event system mid-press releases too
        w.Frame();
        Assert.False(gas.Pressed);
        es.Enabled = true;

        w.Frame((at, true));
        // The release must happen inside SetActive itself: the asserts follow without a frame
        // between, and the "Gas" input has to let go along with the control.
        gas.GameObject.SetActive(false);          // hiding a held control releases it
        Assert.False(gas.Pressed);
        Assert.False(w.Engine.Input.GetButton("Gas"));
    }
}
