/*
 * Presses dashboard buttons and checks the flags they change on the vehicles. Scene builds a world
 * with some cars the player controls, some idle ones and a single button with a lamp; each test
 * then sets flags, calls Press and compares the cars. A press acts at once, while the animator,
 * the engine start and the keyboard need frames to run. The idle cars serve as a control group
 * that a press must leave alone.
 */
using TimberHaul.Engine;

namespace TimberHaul.Vehicles.Tests.Controls;

public class DashboardTests
{
    /// <summary>
    /// The controllable cars come first in the returned array and the idle ones after them, so with
    /// controllable: 2 the idle car is cars[2]. The tests index the array on that basis.
    /// </summary>
    private static (TestWorld world, VehicleController[] cars, DashboardButton button) Scene(ButtonType type, int controllable, int idle = 1)
    {
        var list = new List<VehicleController>();
        DashboardButton? button = null;
        var world = new TestWorld().Load(() =>
        {
            for (int i = 0; i < controllable + idle; i++)
            {
                VehicleController c = new GameObject("Car" + i).AddComponent<VehicleController>();
                c.canControl = i < controllable;
                list.Add(c);
            }
            button = new GameObject("Button").AddComponent<DashboardButton>();
            button.buttonType = type;
            button.indicator = new GameObject("Lamp", button.Transform);
        });
        world.Frames(1);
        return (world, list.ToArray(), button!);
    }

    /// <summary>
    /// Each row gives towOn and towCoupled before the press, the same two after it, and the
    /// decouple events per controlled car. Row three, for example, starts on and coupled: the press
    /// only uncouples, towOn stays true, and two controlled cars raise two events.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, false, 0)]
    [InlineData(true, false, false, false, 0)]
    [InlineData(true, true, true, false, 1)]
    [InlineData(false, true, false, true, 0)]
    public void Tow_button_follows_the_tow_table(bool towOn, bool towCoupled, bool towOnAfter, bool towCoupledAfter, int decouplesPerCar)
    {
        var (_, cars, button) = Scene(ButtonType.Tow, controllable: 2);
        foreach (VehicleController c in cars) { c.towOn = towOn; c.towCoupled = towCoupled; }
        int decoupled = 0;
        button.CarDecouple.Subscribe(() => decoupled++);

        button.Press();

        // The button knows the idle car too, so leaving it unchanged is a matter of canControl and
        // not of the car being missing from the list.
        Assert.Equal(3, button.cars.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(towOnAfter, cars[i].towOn);
            Assert.Equal(towCoupledAfter, cars[i].towCoupled);
        }
        // The car the player does not control is left as it was.
        Assert.Equal(towOn, cars[2].towOn);
        Assert.Equal(towCoupled, cars[2].towCoupled);
        Assert.Equal(2 * decouplesPerCar, decoupled);
    }

    [Fact]
    public void Tow_arm_presses_alternate_and_the_animator_follows_every_frame()
    {
        var (world, cars, button) = Scene(ButtonType.Tow, controllable: 1, idle: 0);
        Animator anim = new GameObject("Arm").AddComponent<Animator>();
        cars[0].anim = anim;
        world.Frames(1);
        // "Folded" is the inverse of towOn, so an arm that has not been switched on reads true
        // here.
        Assert.True(anim.GetBool("Folded"));

        button.Press();
        world.Frames(1);
        Assert.True(cars[0].towOn);
        Assert.False(anim.GetBool("Folded"));
        Assert.True(button.indicator!.ActiveSelf);

        // Whoever writes the flag, the arm follows on the next frame.
        cars[0].towOn = false;
        world.Frames(1);
        Assert.True(anim.GetBool("Folded"));
    }

    [Fact]
    public void Start_stops_a_running_engine_starts_a_stopped_one_and_is_ignored_while_starting()
    {
        var (world, cars, button) = Scene(ButtonType.Start, controllable: 1);
        VehicleController car = cars[0];
        Assert.True(car.engineRunning);

        button.Press();
        Assert.False(car.engineRunning);
        Assert.False(button.indicator!.ActiveSelf);

        button.Press();
        Assert.True(car.engineStarting);
        Assert.False(car.engineRunning);

        // Ten frames are 0.2 s into the start. The press that follows must neither cancel the
        // start nor complete it.
        world.Frames(10);
        button.Press();
        Assert.True(car.engineStarting);
        Assert.False(car.engineRunning);

        // This runs the whole start time again on top of the ten frames above, which leaves a
        // margin for the rounding down in the cast.
        world.Frames((int)(car.Setup.EngineStartTime / 0.02f));
        Assert.False(car.engineStarting);
        Assert.True(car.engineRunning);
        Assert.True(cars[1].engineRunning);
    }

    [Theory]
    [InlineData(ButtonType.ABS)]
    [InlineData(ButtonType.ESP)]
    [InlineData(ButtonType.TCS)]
    [InlineData(ButtonType.Headlights)]
    public void Aid_and_light_buttons_toggle_their_flag_and_indicator(ButtonType type)
    {
        var (_, cars, button) = Scene(type, controllable: 1);
        GameObject beam = new GameObject("Beam");
        cars[0].headlights = [beam];
        // The starting value is read and not assumed, so one test serves every button type
        // whatever its default. The check on cars[1] below relies on both cars starting with the
        // same value.
        bool before = button.IsOn(cars[0]);

        button.Press();
        Assert.Equal(!before, button.IsOn(cars[0]));
        Assert.Equal(!before, button.indicator!.ActiveSelf);
        Assert.Equal(before, button.IsOn(cars[1]));
        if (type == ButtonType.Headlights) Assert.Equal(cars[0].headlightsOn, beam.ActiveSelf);

        button.Press();
        Assert.Equal(before, button.IsOn(cars[0]));
    }

    [Fact]
    public void Keyboard_tow_key_presses_the_tow_button()
    {
        var (world, cars, button) = Scene(ButtonType.Tow, controllable: 1);
        world.Hold(Key.T);
        world.Frames(3);
        Assert.True(cars[0].towOn);
        world.Release(Key.T);
        // A frame has to pass with the key up, so that the next hold counts as a new press and
        // switches the tow off again.
        world.Frames(1);
        world.Hold(Key.T);
        world.Frames(1);
        Assert.False(cars[0].towOn);
    }
}
