/*
 * Checks moving a selection through UI buttons with a gamepad or keyboard, which works only while
 * Time.TimeScale is 0. Each test plugs a scripted input source into a TestWorld, builds a scene
 * through Load, then feeds one press at a time and runs frames. Results are read from the engine's
 * PadSelected, from a list filled by the button callbacks, or from a game action. Tests that
 * freeze time set the scale back to 1 at the end, since Time is static and not held by the test.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.UI;

public class PadNavigationTests
{
    /// <summary>
    /// Scripted gamepad. A button put in Next is down for exactly one poll: Poll clears the earlier
    /// state, applies Next and then empties it, so the following frame reads as a release.
    /// </summary>
    private sealed class Pad : IInputSource
    {
        public PadButton? Next;
        public void Poll(InputFrame f, float dt)
        {
            f.PadConnected = true;
            Array.Clear(f.PadButtons);
            if (Next is PadButton b) f.PadButtons[(int)b] = true;
            Next = null;
            // The screen size comes from the input source, so it is supplied on each poll;
            // placements and hit positions depend on it.
            f.ScreenSize = new Vector2(1920, 1080);
        }
    }

    [Fact]
    public void The_pad_selects_moves_and_presses_only_reachable_buttons_and_only_on_frozen_screens()
    {
        var w = new TestWorld();
        var pad = new Pad();
        w.Engine.InputSource = pad;
        var pressed = new List<string>();
        // Filled in by the scene builder, which Load runs before it returns, so the null-forgiving
        // values are gone before the first assert.
        Button left = null!, right = null!, covered = null!;
        w.Load(() =>
        {
            Ui.CreateEventSystem();
            Canvas c = Ui.CreateCanvas("c");
            left = Ui.CreateButton(c, "Left", Placement.Center(new(200, 80), new(-300, 0)), "L", () => pressed.Add("L"));
            right = Ui.CreateButton(c, "Right", Placement.Center(new(200, 80), new(300, 0)), "R", () => pressed.Add("R"));
            covered = Ui.CreateButton(c, "Covered", Placement.Center(new(200, 80), new(0, -300)), "C", () => pressed.Add("C"));
            Canvas top = Ui.CreateCanvas("top", sortingOrder: 5);
            // Lies exactly over the "Covered" button and is larger than it, on a canvas that sorts
            // higher.
            Ui.CreatePanel(top, "Cover", Placement.Center(new(400, 200), new(0, -300)));
        });
        // The second frame is the release. Without it, two taps of the same button in a row would
        // look like one long hold.
        void Tap(PadButton b) { pad.Next = b; w.Frame(); w.Frame(); }

        Tap(PadButton.A); // running game: the pad is the truck's, not the UI's
        Assert.Null(w.Engine.Ui.PadSelected);
        Time.TimeScale = 0f;
        Tap(PadButton.A); // first touch selects, does not press
        Assert.Same(left, w.Engine.Ui.PadSelected);
        Assert.Empty(pressed);
        Tap(PadButton.DpadDown); // the only button below is covered by another screen
        Assert.Same(left, w.Engine.Ui.PadSelected);
        Tap(PadButton.DpadRight);
        Assert.Same(right, w.Engine.Ui.PadSelected);
        // Only this tap may press: the first frozen A just selected "Left", so "L" must not show
        // up in the list.
        Tap(PadButton.A);
        Assert.Equal(["R"], pressed);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_arrow_keys_and_enter_navigate_a_frozen_screen_without_a_pad()
    {
        var w = new TestWorld();
        var keys = new KeySource();
        w.Engine.InputSource = keys;
        var pressed = new List<string>();
        w.Load(() =>
        {
            Ui.CreateEventSystem();
            Canvas c = Ui.CreateCanvas("c");
            Ui.CreateButton(c, "Restart", Placement.Center(new(200, 80), new(-300, 0)), "RESTART", () => pressed.Add("restart"));
            Ui.CreateButton(c, "Start", Placement.Center(new(200, 80), new(300, 0)), "START", () => pressed.Add("start"));
        });
        void Tap(Key k) { keys.Next = k; w.Frame(); w.Frame(); }

        // Enter must not leave a selection behind while the game runs, or the first frozen Enter
        // below would press "Restart" at once.
        Tap(Key.Enter); // running game: the arrows steer the truck
        Assert.Null(w.Engine.Ui.PadSelected);
        Time.TimeScale = 0f;
        // Neither button is marked as the default, so this Enter only selects "Restart". Right
        // then moves on, and the next Enter is the one that presses.
        Tap(Key.Enter);
        Tap(Key.Right);
        Tap(Key.Enter);
        Assert.Equal(["start"], pressed);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Keyboard counterpart of Pad, with the same one-poll press. It never reports a connected pad,
    /// so navigation has to work from keys alone.
    /// </summary>
    private sealed class KeySource : IInputSource
    {
        public Key? Next;
        public void Poll(InputFrame f, float dt)
        {
            Array.Clear(f.Keys);
            if (Next is Key k) f.Keys[(int)k] = true;
            Next = null;
            f.ScreenSize = new Vector2(1920, 1080);
        }
    }

    [Fact]
    public void While_the_pad_navigates_a_frozen_screen_the_dpad_and_a_feed_no_game_action()
    {
        var w = new TestWorld();
        var pad = new Pad();
        w.Engine.InputSource = pad;
        // The action shares D-pad down with the navigation, which makes it the one that can clash;
        // the handbrake's B is the control.
        w.Engine.Input.Bindings.Register("driving", "Engine", Key.E, PadButton.DpadDown);
        w.Engine.Input.Bindings.Register("driving", "Handbrake", Key.Space, PadButton.B);
        w.Load(() =>
        {
            Ui.CreateEventSystem();
            Ui.CreateButton(Ui.CreateCanvas("c"), "Start", Placement.Center(new(200, 80)), "START");
        });
        // Runs one frame, not two, because GetButton has to be read while the button is still
        // down.
        bool Pressed(PadButton b, string action) { pad.Next = b; w.Frame(); return w.Engine.Input.GetButton(action); }

        Assert.True(Pressed(PadButton.DpadDown, "Engine")); // in play the D-pad is the truck's
        // Releases the D-pad before time stops, so the later false can't be mistaken for a
        // leftover of this press.
        w.Frame();
        Time.TimeScale = 0f;
        // Lets one frozen frame pass, so the navigation is already in charge when the D-pad goes
        // down.
        w.Frame();
        Assert.False(Pressed(PadButton.DpadDown, "Engine"));
        Assert.True(Pressed(PadButton.B, "Handbrake")); // buttons the navigation does not use still act
        Time.TimeScale = 1f;
        // One running frame releases B and hands the D-pad back to the game before the last check.
        w.Frame();
        Assert.True(Pressed(PadButton.DpadDown, "Engine"));
    }

    [Fact]
    public void A_screen_starts_on_its_main_action_and_a_screen_opened_over_the_selection_starts_afresh()
    {
        var w = new TestWorld();
        var keys = new KeySource();
        w.Engine.InputSource = keys;
        var pressed = new List<string>();
        Button engine = null!, start = null!, back = null!, next = null!;
        GameObject cover = null!;
        w.Load(() =>
        {
            Ui.CreateEventSystem();
            Canvas c = Ui.CreateCanvas("c");
            engine = Ui.CreateButton(c, "Engine", Placement.Center(new(200, 80), new(-300, 200)), "ENGINE", () => pressed.Add("engine"));
            start = Ui.CreateButton(c, "Start", Placement.Center(new(200, 80), new(0, 0)), "START", () => pressed.Add("start"));
            // Marks where navigation begins. "Engine" lies further up and to the left, so it would
            // be the likely pick if position alone decided.
            start.NavigationDefault = true;
            Ui.CreateButton(c, "Right", Placement.Center(new(200, 80), new(300, 0)), "RIGHT", () => pressed.Add("right"));
            Canvas top = Ui.CreateCanvas("top", sortingOrder: 5);
            Image shade = Ui.CreatePanel(top, "Screen", Placement.Fill);
            back = Ui.CreateButton(shade, "Back", Placement.Center(new(200, 80), new(-300, -300)), "BACK", () => pressed.Add("back"));
            next = Ui.CreateButton(shade, "Next", Placement.Center(new(200, 80), new(300, -300)), "NEXT", () => pressed.Add("next"));
            next.NavigationDefault = true;
            cover = shade.GameObject;
            cover.SetActive(false);
        });
        void Tap(Key k) { keys.Next = k; w.Frame(); w.Frame(); }
        Time.TimeScale = 0f;

        // Unlike a screen without a default, where the first Enter only selects, a marked button
        // is selected and pressed by the same tap.
        Tap(Key.Enter); // the first Enter presses the main action, not the top-left button
        Assert.Equal(["start"], pressed);
        Tap(Key.Right);
        Assert.Equal("Right", w.Engine.Ui.PadSelected?.GameObject.Name);

        // A screen opens over the selection: the highlight goes to its main action, and the first arrow moves on
        // from NEXT.
        cover.SetActive(true);
        // No input is given here: a single frame must notice that "Right" is now covered and move
        // the selection to "Next" by itself.
        w.Frame();
        Assert.Same(next, w.Engine.Ui.PadSelected);
        Tap(Key.Left);
        Assert.Same(back, w.Engine.Ui.PadSelected);
        Tap(Key.Enter);
        Assert.Equal(["start", "back"], pressed);
        Time.TimeScale = 1f;
    }
}
