/*
 * Plays the game scene through scripted keys and button presses to check how the pause menu, its
 * confirmation, the start messages and the rate prompt share Enter, Esc and the time scale. A time
 * scale of 0 means the level is frozen and 1 that it runs, so most assertions pair it with which
 * panel is open. The mission level is set before the scene loads, and the key source is installed
 * afterwards, followed by frames for the scene to settle. Tap then feeds one press and release at
 * a time.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Menus;

public sealed class PauseMenuTests
{
    /// <summary>
    /// Reports the keys in the set as held. The array is cleared on each poll, so taking a key out
    /// of the set shows up as a release on the next frame.
    /// </summary>
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public void Poll(InputFrame frame, float deltaTime)
        {
            Array.Clear(frame.Keys);
            foreach (Key k in Down) frame.Keys[(int)k] = true;
        }
    }

    /// <summary>
    /// Takes two frames: one with the key down and one with it up. Without the second, tapping the
    /// same key again would look like one long hold and give no new press.
    /// </summary>
    private static void Tap(GameWorld w, Keys keys, Key key)
    {
        keys.Down.Add(key);
        w.Frames(1);
        keys.Down.Remove(key);
        w.Frames(1);
    }

    [Fact]
    public void Escape_pauses_and_resumes_a_running_level_and_a_frozen_level_stays_frozen()
    {
        var w = new GameWorld();
        PlayerData.missionLevel = 1;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        var keys = new Keys();
        w.Engine.InputSource = keys;
        w.Frames(2);
        PauseMenu pm = GameObject.FindObjectOfType<PauseMenu>()!;
        Image wheel = GameObject.FindObjectOfType<HideSteeringWheel>(includeInactive: true)!.steeringWheelImage;

        // Frozen at the start, waiting for the player's start button.
        Assert.Equal(0f, Time.TimeScale);
        Tap(w, keys, Key.Escape);
        Assert.True(pm.IsOpen);
        Assert.False(wheel.Enabled);
        Tap(w, keys, Key.Escape);
        Assert.False(pm.IsOpen);
        Assert.True(wheel.Enabled);
        // Resuming has to restore the state found when the menu opened. Setting the scale to 1
        // here would start the level behind the start message.
        Assert.Equal(0f, Time.TimeScale);

        GameManager.instance!.Play();
        Tap(w, keys, Key.Escape);
        Assert.Equal((true, 0f), (pm.IsOpen, Time.TimeScale));
        pm.OpenSettings();
        // Esc steps back one layer: from the settings it returns to the pause card, and the menu
        // stays open.
        Tap(w, keys, Key.Escape);
        Assert.True(pm.IsOpen);
        Assert.True(pm.card.ActiveSelf);
        pm.Resume();
        Assert.Equal((false, 1f), (pm.IsOpen, Time.TimeScale));
        Assert.True(pm.hudPauseButton!.ActiveSelf);
        w.Frames(1);

        // The HUD's own pause button opens the same menu, and resuming brings the level back.
        pm.hudPauseButton.GetComponent<Button>()!.Press();
        Assert.Equal((true, 0f), (pm.IsOpen, Time.TimeScale));
        pm.Resume();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_menu_does_not_open_over_the_end_screens()
    {
        var w = new GameWorld();
        PlayerData.missionLevel = 1;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        w.Frames(2);
        PauseMenu pm = GameObject.FindObjectOfType<PauseMenu>()!;
        GameManager.instance!.GameOver();
        // Open is called directly, claiming a running level, so the refusal has to come from the
        // menu itself and not from the key handling.
        pm.Open(wasRunning: true);
        Assert.False(pm.IsOpen);
    }

    /// <summary>
    /// Hands back a level that is loaded but still frozen; tests that need it running call Play
    /// themselves.
    /// </summary>
    private static (GameWorld w, Keys keys, PauseMenu pm) Level(int level)
    {
        var w = new GameWorld();
        PlayerData.missionLevel = level;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        var keys = new Keys();
        w.Engine.InputSource = keys;
        w.Frames(2);
        return (w, keys, GameObject.FindObjectOfType<PauseMenu>()!);
    }

    /// <summary>
    /// Looks the button up by name directly under the GameGUI object, so renaming or moving either
    /// one makes this fail with a null reference.
    /// </summary>
    private static Button Named(GameObject _, string name) =>
        GameObject.Find("GameGUI")!.Transform.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void Restart_and_menu_ask_first_and_keeping_on_playing_loses_nothing()
    {
        var (w, keys, pm) = Level(1);
        // Kept to compare by identity later: the same instance means the level was not reloaded, a
        // different one means it was.
        GameManager gm = GameManager.instance!;
        gm.Play();
        w.Frames(1);
        ConfirmDialog confirm = pm.confirm!;
        Button hudRestart = Named(gm.driverGUI, "RestartButton"), hudMenu = Named(gm.driverGUI, "MenuButton");

        // The HUD's RESTART pauses the level and asks; Esc answers no and leaves the pause menu up.
        hudRestart.Press();
        Assert.Equal((true, true, 0f), (pm.IsOpen, confirm.IsOpen, Time.TimeScale));
        Assert.Equal(PauseMenu.RestartQuestion, confirm.messageText.Value);
        Tap(w, keys, Key.Escape);
        Assert.Equal((true, false), (pm.IsOpen, confirm.IsOpen));
        Assert.Same(gm, GameManager.instance);
        pm.Resume();
        Assert.Equal(1f, Time.TimeScale);

        // MENU asks too; KEEP PLAYING (where Enter lands) goes back to the pause menu, then the level runs on.
        hudMenu.Press();
        Assert.Equal(PauseMenu.MenuQuestion, confirm.messageText.Value);
        // Enter presses the focused button. The focus must lie on the harmless answer, so that a
        // stray Enter does not throw the level away.
        Tap(w, keys, Key.Enter);
        Assert.Equal((true, false), (pm.IsOpen, confirm.IsOpen));
        Assert.Equal(GameScenes.Game, w.Engine.ActiveScene);
        pm.Resume();

        // Yes restarts the level.
        hudRestart.Press();
        confirm.yesButton.Press();
        w.Frames(2);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(GameScenes.Game, w.Engine.ActiveScene);

        // From the pause menu's own MENU button, yes leaves for the menu.
        Tap(w, keys, Key.Escape);
        // The restart replaced the scene's objects, so the pause menu held from before is stale
        // and has to be found again.
        pm = GameObject.FindObjectOfType<PauseMenu>()!;
        GameObject.Find("PauseMenu")!.Transform.Find("Card")!.Find("MENU")!.GetComponent<Button>()!.Press();
        Assert.True(pm.confirm!.IsOpen);
        pm.confirm.yesButton.Press();
        w.Frames(2);
        Assert.Equal(GameScenes.Menu, w.Engine.ActiveScene);
    }

    [Fact]
    public void Enter_on_the_start_message_starts_the_level_and_the_rate_prompt_starts_on_later()
    {
        var (w, keys, _) = Level(1);
        Assert.Equal(0f, Time.TimeScale);
        // A first run shows how to play over the mission's message: Enter presses GOT IT, the next one START.
        GameObject tutorial = GameManager.instance!.tutorialObject;
        Assert.True(tutorial.ActiveSelf);
        // Each Enter may close one message only. If one press reached both, the level would start
        // before the player had seen the mission text.
        Tap(w, keys, Key.Enter);
        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Tap(w, keys, Key.Enter);
        Assert.Equal(1f, Time.TimeScale);
        // The box may be gone or merely inactive; either counts as closed.
        Assert.False(GameObject.Find("MessageBox")?.ActiveSelf ?? false);

        GameManager.instance!.Pause();
        RateAppPrompt.Show();
        w.Frames(1);
        Tap(w, keys, Key.Enter);
        Assert.False(RateAppPrompt.Current!.panel.ActiveSelf);
        Assert.Empty(((NullPlatformServices)w.Engine.Platform).OpenedUrls);
    }
}
