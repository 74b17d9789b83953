/*
 * Checks when the tow controller couples a car to the truck and when it lets go, using a
 * hand-built truck without the game scene. Build makes a kinematic truck with two trigger tips and
 * two broken-down cars parked 30 m to either side. A test then places a car by its transform,
 * steps frames so that the tips report contacts and the controller reacts, and judges the result
 * with IsHitched or AssertFree. Hitching needs the arm lowered, both tips on one car and the pause
 * after a release to be over.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Towing;

/// <summary>The hitch rules on a still truck: the tow tips are triggers behind it, the cars are the game's
/// broken-down car moved around by code.</summary>
public sealed class TowHitchTests
{
    /// <summary>
    /// The null! fields are filled inside Build's load callback, so a Rig is usable only once Build
    /// has returned it.
    /// </summary>
    private sealed class Rig
    {
        public GameWorld World = null!;
        public TowController Tow = null!;
        public VehicleController Truck = null!;
        public DashboardButton TowButton = null!;
        public CarEvacuation CarA = null!, CarB = null!;
        public int Decoupled;

        public void Frames(int n) => World.Frames(n);
    }

    /// <summary>Both cars start well away from the tips.</summary>
    private static Rig Build(bool armLowered = true)
    {
        var rig = new Rig { World = new GameWorld() };
        rig.World.Load(() =>
        {
            var player = new GameObject("Player") { Tag = "Player" };
            Rigidbody body = player.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            Animator anim = player.AddComponent<Animator>();
            rig.Truck = player.AddComponent<VehicleController>();
            rig.Truck.anim = anim;
            // Set before the first frame, so a test with a folded arm never passes through a
            // lowered state.
            rig.Truck.towOn = armLowered;
            var button = new GameObject("TowButton");
            rig.TowButton = button.AddComponent<DashboardButton>();
            rig.TowButton.buttonType = ButtonType.Tow;
            var timer = new GameObject("Timer");
            timer.SetActive(false);

            rig.Tow = player.AddComponent<TowController>();
            rig.Tow.towTipLeft = Tip(player, "TowTipLeft", -0.65f);
            rig.Tow.towTipRight = Tip(player, "TowTipRight", 0.65f);
            rig.Tow.towObject = button;
            rig.Tow.timer = timer.AddComponent<Timer>();
            // Counts each decoupling event, so a test can tell one release from a repeated one.
            rig.Tow.CarDecoupled.Subscribe(() => rig.Decoupled++);

            rig.CarA = TowingBuilder.BuildBrokenDownCar(null, new Vector3(30, 0, 0), Quaternion.Identity);
            rig.CarB = TowingBuilder.BuildBrokenDownCar(null, new Vector3(-30, 0, 0), Quaternion.Identity);
            rig.CarB.Name = "OtherCar";
        });
        // One frame runs with both cars out of reach, so each test starts from a truck that has
        // already updated with nothing hitched.
        rig.Frames(1);
        return rig;
    }

    /// <summary>
    /// The tip is a child of the truck, so its place is relative to the truck at the origin. With a
    /// width of 0.5 the left box covers x from -0.9 to -0.4 and the right one 0.4 to 0.9, leaving a
    /// 0.8 m gap. Both cover z from -6.55 to -5.65, and a car placed by BehindTruck has its nose at
    /// -5.9, inside both.
    /// </summary>
    private static Tow Tip(GameObject truck, string name, float x)
    {
        var tip = new GameObject(name, truck.Transform);
        tip.Transform.LocalPosition = new Vector3(x, 0, -6.1f);
        BoxCollider box = tip.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 1.0f, 0.9f);
        return tip.AddComponent<Tow>();
    }

    /// <summary>Nose first against both tips.</summary>
    private static void BehindTruck(CarEvacuation car) =>
        car.Transform.SetPositionAndRotation(new Vector3(0, 0, -6.1f - TowingBuilder.CarHalfLength + 0.2f), Quaternion.Identity);

    /// <summary>Side on, under one tip only (left: x &lt; 0).</summary>
    private static void UnderOneTip(CarEvacuation car, float side) =>
        car.Transform.SetPositionAndRotation(new Vector3(side * (0.6f + TowingBuilder.CarHalfLength), 0, -6.1f), Quat.Euler(0, 90, 0));

    /// <summary>
    /// The controller's reference, the truck's flag, the car's state and the joint's body must all
    /// agree; a half-made hitch, or a joint to the other car, counts as not hitched.
    /// </summary>
    private static bool IsHitched(Rig r, CarEvacuation car) =>
        r.Tow.car == car && r.Truck.towCoupled && car.State == EvacuationState.Coupled
        && r.Tow.joint != null && r.Tow.joint.ConnectedBody == car.GetComponent<Rigidbody>();

    /// <summary>
    /// Does not look at the truck's towCoupled flag, so callers assert that separately.
    /// </summary>
    private static void AssertFree(Rig r, CarEvacuation car)
    {
        Assert.Null(r.Tow.car);
        Assert.Null(r.Tow.joint);
        Assert.Equal(EvacuationState.Decoupled, car.State);
        Assert.True(car.GetComponent<Rigidbody>()!.IsKinematic, "a waiting car is frozen where it stands");
        Assert.True(car.halo.ActiveSelf, "a waiting car shows its halo");
    }

    [Theory]
    [InlineData("left tip only")]
    [InlineData("right tip only")]
    [InlineData("two cars")]
    public void No_hitch_unless_both_tips_touch_the_same_car(string touch)
    {
        Rig r = Build();
        switch (touch)
        {
            // Turned by 90 degrees, the car lies along x with its near end 0.6 m from the middle.
            // That is 0.2 m past the tip's inner edge at 0.4, and the car extends outwards, so it
            // cannot reach the other tip.
            case "left tip only": UnderOneTip(r.CarA, -1); break;
            case "right tip only": UnderOneTip(r.CarA, 1); break;
            default: UnderOneTip(r.CarA, -1); UnderOneTip(r.CarB, 1); break;
        }
        r.Frames(10);
        Assert.False(r.Truck.towCoupled);
        AssertFree(r, r.CarA);
        // This line is logged when a hitch is made, so its absence also rules out a hitch that was
        // made and dropped within the ten frames.
        Assert.DoesNotContain("сцепить", r.World.Engine.Log.Lines);
        // The two tips must hold different cars. The check would also fail if neither had reported
        // one, so the case cannot pass merely because nothing was touched.
        if (touch == "two cars") Assert.NotSame(r.Tow.towTipLeft.carToEvacuate, r.Tow.towTipRight.carToEvacuate);
    }

    [Fact]
    public void Both_tips_on_one_car_hitch_it_the_tow_button_lets_go_and_it_hitches_again_after_three_seconds()
    {
        Rig r = Build();
        string? coupledName = null;
        r.Tow.CarCoupled.Subscribe(n => coupledName = n);
        BehindTruck(r.CarA);
        r.Frames(1);
        // The tips report after the step; the hitch is made in the same frame's update.
        Assert.True(IsHitched(r, r.CarA));
        Assert.Equal("BrokenDownCar", coupledName);
        Assert.False(r.CarA.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(r.CarA.halo.ActiveSelf);
        Assert.Contains("сцепить", r.World.Engine.Log.Lines);
        Assert.Contains("CarNewState Coupled", r.World.Engine.Log.Lines);

        r.TowButton.Press();
        Assert.False(r.Truck.towCoupled);
        Assert.True(r.Truck.towOn, "unhitching leaves the arm lowered");
        // The event and the truck's flag change within the press itself, while the joint and the
        // car's state are checked only after the next frame.
        Assert.Equal(1, r.Decoupled);
        r.Frames(1);
        AssertFree(r, r.CarA);
        Assert.Contains("CarNewState Decoupled", r.World.Engine.Log.Lines);
        Assert.Equal(0f, r.Tow.cullDownTimer);

        // The released car is frozen where it was, still between both tips.
        BehindTruck(r.CarA);
        // With the frame above, 146 steps of 0.02 s make 2.92 s, just short of the three seconds,
        // so the car must still be free although both tips touch it.
        r.Frames(145);
        Assert.Null(r.Tow.car);
        // Ten more frames reach 3.12 s, past the pause. The timer is therefore expected below 3.2
        // afterwards.
        r.Frames(10);
        Assert.True(IsHitched(r, r.CarA));
        Assert.True(r.Tow.cullDownTimer > 0 && r.Tow.cullDownTimer < 3.2f);
    }

    [Fact]
    public void A_folded_arm_hitches_nothing_and_lowering_it_hitches_the_car_it_touches()
    {
        Rig r = Build(armLowered: false);
        BehindTruck(r.CarA);
        r.Frames(10);
        Assert.False(r.Truck.towCoupled, "a hitch on a folded arm would be dropped at once and leave the tow button stuck");
        AssertFree(r, r.CarA);

        // The car has not moved, so lowering the arm has to be enough: the tips must still know
        // the contact made while it was folded.
        r.TowButton.Press();
        Assert.True(r.Truck.towOn);
        r.Frames(1);
        Assert.True(IsHitched(r, r.CarA));
    }

    [Fact]
    public void Folding_the_arm_with_a_car_hitched_releases_the_car_and_clears_the_hitch()
    {
        Rig r = Build();
        BehindTruck(r.CarA);
        r.Frames(1);
        Assert.True(IsHitched(r, r.CarA));

        // Folds the arm by its flag rather than by the button, so the controller has to notice the
        // change in its own update.
        r.Truck.towOn = false;
        r.Frames(1);
        AssertFree(r, r.CarA);
        Assert.False(r.Truck.towCoupled);
        // So the tow button works again: it lowers the arm rather than doing nothing.
        r.TowButton.Press();
        // Had towCoupled stayed set, the press would have been spent on unhitching and the arm
        // would have remained folded.
        Assert.True(r.Truck.towOn);
        Assert.False(r.Truck.towCoupled);
    }
}
