/*
 * Checks when the on-screen touch controls fade out and return, using a scripted keyboard, mouse
 * and pad in a running level. The device used last decides: keys or the pad hide the controls, and
 * real mouse movement or a click shows them. Shown flips as soon as that is decided, while the
 * groups' alpha follows over several frames, so tests run extra frames before reading it. A stored
 * setting can override the devices altogether.
 */
using System.Text.Json.Nodes;
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Menus;

public sealed class TouchControlsFadeTests
{
    /// <summary>
    /// Writes its whole state into every frame, so a value stays in force until the test changes
    /// it. The mouse therefore rests at its starting point unless moved.
    /// </summary>
    private sealed class Devices : IInputSource
    {
        public readonly HashSet<Key> Keys = new();
        public Vector2 Mouse = new(400, 300);
        public bool Click;
        public bool Pad;
        public float Trigger;
        public void Poll(InputFrame frame, float deltaTime)
        {
            Array.Clear(frame.Keys);
            foreach (Key k in Keys) frame.Keys[(int)k] = true;
            frame.MousePosition = Mouse;
            frame.MouseButtons[0] = Click;
            frame.PadConnected = Pad;
            frame.PadAxes[(int)PadAxis.RightTrigger] = Trigger;
        }
    }

    private static (GameWorld, Devices, TouchControlsFade) Level(string? choice = null)
    {
        var w = new GameWorld();
        // Has to be stored before the scene loads, so that the level starts with it. A null choice
        // leaves the setting unwritten, which is the automatic behaviour.
        if (choice != null) w.Engine.Settings.Set(TouchControlsFade.SettingKey, JsonValue.Create(choice));
        PlayerData.missionLevel = 1;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Game);
        var dev = new Devices();
        w.Engine.InputSource = dev;
        w.Frames(2);
        GameManager.instance!.Play();
        return (w, dev, GameObject.FindObjectOfType<TouchControlsFade>()!);
    }

    [Fact]
    public void Keys_or_the_pad_fade_the_touch_controls_and_the_mouse_brings_them_back()
    {
        (GameWorld w, Devices dev, TouchControlsFade fade) = Level();
        // Every touch control of the driving screen and the crane panel, and not the dashboard or the mode button.
        Assert.Equal(TouchControlsFade.ControlNames.Length, fade.Groups.Count);
        // These must stay visible whatever device is in use, so none of them may belong to a
        // fading group.
        Assert.DoesNotContain(fade.Groups, g => g.GameObject.Name is "Dashboard" or "CraneButton" or "SawButton");
        Assert.True(fade.Shown);

        dev.Keys.Add(Key.W);
        w.Frames(30);
        Assert.False(fade.Shown);
        Assert.All(fade.Groups, g => Assert.Equal(0f, g.Alpha));
        // Holding the key, a still mouse keeps them away; the slightest jitter does too.
        dev.Mouse += new Vector2(1, 1);
        w.Frames(5);
        Assert.False(fade.Shown);

        // A move of 40 pixels counts although W is still held, whereas the (1, 1) move before it
        // was too small to count.
        dev.Mouse += new Vector2(40, 0);
        w.Frames(1);
        Assert.True(fade.Shown);
        w.Frames(30);
        Assert.All(fade.Groups, g => Assert.Equal(1f, g.Alpha));

        dev.Keys.Clear();
        dev.Pad = true;
        dev.Trigger = 0.8f;
        w.Frames(30);
        Assert.Equal((false, 0f), (fade.Shown, fade.Alpha));

        // The click comes without movement and with the trigger still pulled, so it has to bring
        // the controls back by itself.
        dev.Click = true;
        w.Frames(1);
        Assert.True(fade.Shown);
    }

    [Theory]
    [InlineData("always", true)]
    [InlineData("never", false)]
    public void The_setting_overrides_the_devices(string choice, bool shown)
    {
        (GameWorld w, Devices dev, TouchControlsFade fade) = Level(choice);
        // In automatic mode this key would hide the controls and the mouse input below would show
        // them; with a fixed choice neither may change anything.
        dev.Keys.Add(Key.W);
        w.Frames(20);
        Assert.Equal(shown, fade.Shown);
        dev.Keys.Clear();
        dev.Mouse += new Vector2(50, 50);
        dev.Click = true;
        w.Frames(20);
        Assert.Equal(shown, fade.Shown);
        Assert.All(fade.Groups, g => Assert.Equal(shown ? 1f : 0f, g.Alpha));
    }
}
