/*
 * Checks what the gear lever, its button and key, and the brake lock do to the vehicle controller
 * and the trailer's joint in the loaded free-ride scene. FreeRide installs a scripted key source,
 * loads the scene and returns the parts the tests work on. Lever, button and lock changes are
 * asserted without stepping a frame, so their effects must come within the call itself; only keys
 * and pedals need frames to act.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Towing;

/// <summary>The gear lever and brake lock on the free-ride level, where the trailer hangs on the lever's joint.</summary>
public sealed class TowGearTests
{
    /// <summary>
    /// A key is held for as long as it is in Down. Poll only writes true, so letting a key go
    /// depends on the frame's key array being cleared elsewhere.
    /// </summary>
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public void Poll(InputFrame f, float dt)
        {
            foreach (Key k in Down) f.Keys[(int)k] = true;
        }
    }

    private static (GameWorld w, TowGear gear, VehicleController vc, Keys keys) FreeRide()
    {
        var w = new GameWorld();
        var keys = new Keys();
        w.Engine.InputSource = keys;
        PlayerData.missionLevel = 0;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        TowGear gear = GameObject.FindObjectOfType<TowGear>()!;
        // The swing limits asserted later are read through this reference, so it must be the
        // trailer's own joint.
        Assert.Same(GameObject.FindWithTag("Trailer")!.GetComponent<ConfigurableJoint>(), gear.playerConfigurableJoint);
        return (w, gear, GameManager.instance!.player.GetComponent<VehicleController>()!, keys);
    }

    [Theory]
    // lever value -> drive (automatic forward gears), reverse, the trailer's swing limit
    [InlineData(0.5f, true, false, 40f)]
    [InlineData(0.51f, false, true, 25f)]
    [InlineData(0f, true, false, 40f)]
    [InlineData(0.3f, true, false, 40f)]
    [InlineData(1f, false, true, 25f)]
    public void The_lever_rounds_halves_to_drive_and_narrows_the_trailer_swing_in_reverse(float value, bool automatic, bool reverse, float limit)
    {
        var (_, gear, vc, _) = FreeRide();
        Scrollbar lever = gear.gearBoxScrollbar;
        // Continuous, so the rounding is the component's and not the lever's snapping.
        lever.NumberOfSteps = 0;
        // Starts the lever on the other side of 0.5 (0.51 starts at 0.2, 0.5 at 0.8), so the
        // assignment below is a real change of gear.
        lever.SetValueWithoutNotify(value > 0.5f ? 0.2f : 0.8f);
        // All three flags start opposite to the expected result, so an assert passes only if the
        // lever's handler wrote that flag.
        vc.automaticGear = !automatic;
        vc.reverseGear = !reverse;
        vc.changingGear = true;

        lever.Value = value;

        Assert.Equal(automatic, vc.automaticGear);
        Assert.Equal(reverse, vc.reverseGear);
        Assert.False(vc.changingGear, "the gear change takes effect at once");
        Assert.Equal(limit, gear.playerConfigurableJoint.AngularYLimit.Limit);
    }

    [Fact]
    public void The_button_and_the_R_key_flip_the_lever()
    {
        var (w, gear, vc, keys) = FreeRide();
        Scrollbar lever = gear.gearBoxScrollbar;
        lever.NumberOfSteps = 0;
        lever.SetValueWithoutNotify(0.3f);

        gear.gearBoxButton.Press();
        Assert.Equal(0f, lever.Value);
        Assert.True(vc.automaticGear);
        gear.gearBoxButton.Press();
        Assert.Equal(1f, lever.Value);
        Assert.True(vc.reverseGear);
        Assert.Equal(25f, gear.playerConfigurableJoint.AngularYLimit.Limit);

        keys.Down.Add(Key.R);
        w.Frames(3);
        Assert.Equal(0f, lever.Value);
        Assert.Equal(40f, gear.playerConfigurableJoint.AngularYLimit.Limit);
    }

    [Fact]
    public void The_brake_lock_holds_the_brake_on_whatever_the_pedal_does_until_released()
    {
        var (w, _, vc, keys) = FreeRide();
        GameManager.instance!.Play();
        Toggle brakeLock = GameObject.Find("BrakeLock")!.GetComponent<Toggle>()!;

        keys.Down.Add(Key.L);
        // Two frames with the key down must flip the lock once; a flip on each frame would end
        // with it off again.
        w.Frames(2);
        keys.Down.Clear();
        Assert.True(brakeLock.IsOn);
        Assert.True(vc.lockBreac);
        vc.brakePedal!.Press();
        w.Frames(10);
        vc.brakePedal.Release();
        // Thirty frames after the release give the brake time to fall if the lock were not holding
        // it at 1.
        w.Frames(30);
        Assert.Equal(1f, vc.brakeInput);

        brakeLock.IsOn = false;
        Assert.False(vc.lockBreac);
        Assert.Equal(0f, vc.brakeInput);
        vc.brakePedal.Press();
        w.Frames(30);
        Assert.True(vc.brakeInput > 0.9f, "the pedal drives the brake again");
    }
}
