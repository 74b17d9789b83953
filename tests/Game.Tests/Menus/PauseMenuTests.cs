using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Menus;

[Collection("game-state")]
public sealed class PauseMenuTests
{
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public void Poll(InputFrame frame, float deltaTime)
        {
            Array.Clear(frame.Keys);
            foreach (Key k in Down) frame.Keys[(int)k] = true;
        }
    }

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
        Assert.Equal(0f, Time.TimeScale);

        GameManager.instance!.Play();
        Tap(w, keys, Key.Escape);
        Assert.Equal((true, 0f), (pm.IsOpen, Time.TimeScale));
        pm.OpenSettings();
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
        pm.Open(wasRunning: true);
        Assert.False(pm.IsOpen);
    }
}
