/*
 * Assembles a drivable truck from primitives in code and returns handles to the pieces that other
 * code needs. Build creates the root object, hangs colliders, visible parts, wheels, headlights
 * and view points on it, calls BuildTowArm for the hinged arm, then adds the rigid body and the
 * vehicle controller. The controller is the meeting point: it receives the wheel transforms,
 * headlight objects and arm animator, and BuildDrivingScreen then writes the pedals and steering
 * wheel into it, so it must exist before the screen is built. Nothing is kept between calls; each
 * Build makes a new truck and canvas.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;
using static TimberHaul.Game.SceneParts;

namespace TimberHaul.Game;

/// <summary>What the truck builder hands back, for the scene to wire into the game's components.</summary>
public sealed class TruckParts
{
    /// <summary>
    /// The fields are required, so the compiler rejects an initializer that leaves one out; a new
    /// required field here must also be filled at the end of Build.
    /// </summary>
    public required GameObject Root;
    public required VehicleController Controller;
    /// <summary>
    /// Sits on the same object as Root and Controller.
    /// </summary>
    public required Rigidbody Body;
    /// <summary>
    /// Sits on the arm object, not on Root. Its bool parameter "Folded" selects the pose: true
    /// folds the arm, false lowers it.
    /// </summary>
    public required Animator TowArm;
    /// <summary>
    /// Both tips are children of the moving pivot, so their world positions follow the arm as it
    /// folds and lowers.
    /// </summary>
    public required Transform TowTipLeft;
    public required Transform TowTipRight;
    /// <summary>Empty mount where the crane goes.</summary>
    public required Transform CraneMount;
    public required Transform CockpitView;
    public required Transform WheelView;
    public required DashboardButton StartButton;
    public required DashboardButton TowButton;
    /// <summary>
    /// A canvas of its own, not created under Root, although its controls are wired to the truck's
    /// controller.
    /// </summary>
    public required Canvas Hud;
}

/// <summary>The player's timber truck: chassis with a low centre of mass, cab, log bed, six wheels, the tow arm
/// with its fold animation, the crane mount, headlights, and its driving screen (dashboard, pedals, steering).</summary>
public static class TruckPrefab
{
    /// <summary>
    /// These two names serve both as animator state names and as clip names.
    /// </summary>
    public const string TowFoldedState = "Folded";
    public const string TowLoweredState = "Lowered";
    /// <summary>The truck's mass in kg, crane and bed included; the six-wheel setup's springs and engine are tuned for it.</summary>
    public const float TruckMass = 9000f;

    private static readonly Color CabColour = new(0.85f, 0.42f, 0.12f);
    private static readonly Color FrameColour = new(0.18f, 0.18f, 0.2f);
    private static readonly Color TyreColour = new(0.08f, 0.08f, 0.08f);
    private static readonly Color HubColour = new(0.7f, 0.7f, 0.72f);
    private static readonly Color GlassColour = new(0.15f, 0.22f, 0.3f);
    private static readonly Color SteelColour = new(0.45f, 0.47f, 0.5f);

    /// <summary>Builds the truck at a road position (its wheels on the ground there), facing along
    /// <paramref name="rotation"/>, with its driving screen on a new canvas.</summary>
    public static TruckParts Build(Vector3 groundPosition, Quaternion rotation)
    {
        // Offsets below are in the root's local space, in metres from the centre of mass: +z is
        // forward (cab at 2.6, tow hinge at -3.85), +x is right and +y is up.
        var root = new GameObject("Player") { Tag = "Player" };
        VehicleSetup setup = VehicleSetup.SixWheelTruck();
        // The body origin is the centre of mass: about 0.76 m above the road once the springs have settled.
        root.Transform.SetPositionAndRotation(groundPosition + new Vector3(0, 0.85f, 0), rotation);

        // The three boxes stack without overlapping. The frame box spans y -0.35 to 0.25, and the
        // cab and bed boxes both start at 0.25. Its underside is therefore about 0.4 m above the
        // road when settled, which leaves the wheels room to carry the truck.
        Collider(root, "FrameCollider", new Vector3(0, -0.05f, -0.2f), new Vector3(2.3f, 0.6f, 7.4f));
        Collider(root, "CabCollider", new Vector3(0, 1.05f, 2.55f), new Vector3(2.3f, 1.6f, 1.9f));
        // Taller than the visible bed plate: the box reaches y 1.05 while the plate's top is at
        // 0.375, so it also takes in the lower part of the bunk posts.
        Collider(root, "BedCollider", new Vector3(0, 0.65f, -1.5f), new Vector3(2.3f, 0.8f, 4.6f));

        Part(root, "Frame", new Vector3(0, -0.05f, -0.2f), new Vector3(1.2f, 0.35f, 7.4f), FrameColour);
        Part(root, "Cab", new Vector3(0, 1.05f, 2.6f), new Vector3(2.3f, 1.6f, 1.8f), CabColour);
        Part(root, "CabRoof", new Vector3(0, 1.9f, 2.5f), new Vector3(2.2f, 0.12f, 1.6f), FrameColour);
        Part(root, "Windscreen", new Vector3(0, 1.35f, 3.51f), new Vector3(2.0f, 0.75f, 0.04f), GlassColour);
        Part(root, "SideWindowL", new Vector3(-1.16f, 1.4f, 2.7f), new Vector3(0.04f, 0.6f, 1.0f), GlassColour);
        Part(root, "SideWindowR", new Vector3(1.16f, 1.4f, 2.7f), new Vector3(0.04f, 0.6f, 1.0f), GlassColour);
        Part(root, "Bumper", new Vector3(0, 0.2f, 3.55f), new Vector3(2.4f, 0.3f, 0.2f), SteelColour);
        Part(root, "Bed", new Vector3(0, 0.3f, -1.5f), new Vector3(2.3f, 0.15f, 4.6f), SteelColour);
        for (int i = 0; i < 3; i++)
        {
            // Posts stand in pairs at z -0.1, -1.5 and -2.9, inside the bed, which runs from 0.8
            // back to -3.8.
            float z = -0.1f - i * 1.4f;
            Part(root, "BunkL" + i, new Vector3(-1.1f, 0.9f, z), new Vector3(0.12f, 1.1f, 0.12f), SteelColour);
            Part(root, "BunkR" + i, new Vector3(1.1f, 0.9f, z), new Vector3(0.12f, 1.1f, 0.12f), SteelColour);
        }
        Part(root, "FuelTank", new Vector3(-0.95f, 0.1f, 0.9f), new Vector3(0.5f, 0.5f, 1.0f), SteelColour);

        Transform craneMount = new GameObject("CraneMount", root.Transform).Transform;
        // Lies in the gap between the front of the bed box (z 0.8) and the back of the cab box (z
        // 1.6).
        craneMount.LocalPosition = new Vector3(0, 0.4f, 1.2f);

        var headlights = new List<GameObject>();
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            Part(root, x < 0 ? "HeadlampL" : "HeadlampR", new Vector3(x, 0.55f, 3.52f), new Vector3(0.35f, 0.22f, 0.06f), SteelColour);
            // The renderer lights with one sun, so the lit road is a pale patch ahead: a flattened beam.
            GameObject beam = Part(root, x < 0 ? "BeamL" : "BeamR", new Vector3(x * 0.9f, -0.68f, 9.6f), new Vector3(1.9f, 0.02f, 12f), new Color(0.66f, 0.64f, 0.52f));
            // With the root settled at 0.76 m, the patch lies at 0.76 - 0.68 = 0.08 m above the
            // road, reaching from z 3.6 to 15.6. Beam and glow start inactive and go into one list
            // for the controller, while the lamp housing stays visible.
            beam.SetActive(false);
            headlights.Add(beam);
            GameObject glow = Part(root, x < 0 ? "GlowL" : "GlowR", new Vector3(x, 0.55f, 3.56f), new Vector3(0.3f, 0.18f, 0.04f), new Color(1f, 1f, 0.9f));
            glow.SetActive(false);
            headlights.Add(glow);
        }

        // Sized and filled in the order of setup.Wheels, so index i means the same wheel in the
        // controller's setup and in its models.
        var wheelModels = new Transform[setup.Wheels.Count];
        for (int i = 0; i < setup.Wheels.Count; i++)
        {
            WheelSetup w = setup.Wheels[i];
            Transform wheel = new GameObject("Wheel" + i, root.Transform).Transform;
            // The model starts half the suspension travel below the setup's position, in the
            // middle of its range; a travel of 0.3 would lower it by 0.15.
            wheel.LocalPosition = w.LocalPosition - new Vector3(0, setup.SuspensionTravel * 0.5f, 0);
            // Pushes hub and spoke to the outer face: a left wheel gets x -0.26 and -0.29, a right
            // wheel the same distances positive.
            float side = w.Left ? -1f : 1f;
            GameObject tyre = Part(wheel.GameObject, "Tyre", Vector3.Zero, new Vector3(w.Radius * 2f, 0.5f, w.Radius * 2f), TyreColour, Mesh.Cylinder(20));
            // Lays the cylinder's upright axis along x, the axle direction. The turn is on the
            // child, so the wheel transform keeps a plain orientation and carries tyre, hub and
            // spoke together when it is moved.
            tyre.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            GameObject hub = Part(wheel.GameObject, "Hub", new Vector3(side * 0.26f, 0, 0), new Vector3(0.6f, 0.04f, 0.6f), HubColour, Mesh.Cylinder(12));
            hub.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            // A bar across the hub so the spin shows.
            Part(wheel.GameObject, "Spoke", new Vector3(side * 0.29f, 0, 0), new Vector3(0.03f, 0.7f, 0.12f), FrameColour);
            wheelModels[i] = wheel;
        }

        (Animator towAnim, Transform tipL, Transform tipR) = BuildTowArm(root);

        Transform cockpit = new GameObject("CockpitView", root.Transform).Transform;
        cockpit.LocalPosition = new Vector3(-0.5f, 1.7f, 2.9f);
        cockpit.GameObject.AddComponent<CockpitCamera>();
        Transform wheelView = new GameObject("WheelView", root.Transform).Transform;
        // Outside the left flank: the colliders end at x -1.15, and this point is 0.35 m beyond
        // them.
        wheelView.LocalPosition = new Vector3(-1.5f, 0.35f, 1.0f);
        wheelView.GameObject.AddComponent<WheelCamera>();

        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = TruckMass;
        // Smooths the drawn pose between physics steps; the cockpit and wheel view points are
        // children of this body and move with it.
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        VehicleController vc = root.AddComponent<VehicleController>();
        vc.Setup = setup;
        vc.anim = towAnim;
        vc.wheelModels = wheelModels;
        vc.headlights = headlights.ToArray();
        VehicleCameraConfig camConfig = root.AddComponent<VehicleCameraConfig>();
        camConfig.distance = 12f;
        camConfig.height = 5f;

        Canvas hud = BuildDrivingScreen(vc, out DashboardButton start, out DashboardButton tow);
        return new TruckParts
        {
            Root = root, Controller = vc, Body = body, TowArm = towAnim, TowTipLeft = tipL, TowTipRight = tipR,
            CraneMount = craneMount, CockpitView = cockpit, WheelView = wheelView, StartButton = start, TowButton = tow, Hud = hud,
        };
    }

    /// <summary>The arm hinges at the back of the frame: folded it stands up behind the bed, lowered it reaches
    /// back and down to the hitch height of a car.</summary>
    private static (Animator, Transform, Transform) BuildTowArm(GameObject root)
    {
        var arm = new GameObject("TowArm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0.35f, -3.85f);
        // The arm object stays fixed at the hinge and only this child rotates. The clips find it
        // by the name "Pivot" below the object holding the Animator, so renaming it or moving the
        // Animator breaks the animation.
        var pivot = new GameObject("Pivot", arm.Transform);
        Part(pivot, "Beam", new Vector3(0, 0, -1.1f), new Vector3(0.28f, 0.28f, 2.2f), CabColour);
        Part(pivot, "CrossBar", new Vector3(0, 0, -2.2f), new Vector3(1.5f, 0.2f, 0.2f), SteelColour);
        Transform tipL = new GameObject("TowTipLeft", pivot.Transform).Transform;
        tipL.LocalPosition = new Vector3(-0.65f, 0, -2.3f);
        Part(tipL.GameObject, "Hook", Vector3.Zero, new Vector3(0.2f, 0.3f, 0.3f), FrameColour);
        Transform tipR = new GameObject("TowTipRight", pivot.Transform).Transform;
        tipR.LocalPosition = new Vector3(0.65f, 0, -2.3f);
        Part(tipR.GameObject, "Hook", Vector3.Zero, new Vector3(0.2f, 0.3f, 0.3f), FrameColour);

        // The beam points along -z, so a positive x angle raises it. At 80 degrees the tips, 2.3 m
        // out, stand about 2.27 m above the hinge; at -8 they are about 2.28 m behind it and 0.32
        // m below.
        Vector3 folded = new(80f, 0, 0), lowered = new(-8f, 0, 0);
        // Each clip lasts 1.2 seconds and begins at the angle where the other ends, so a completed
        // move leads into the next without a jump.
        var fold = new AnimationClip(TowFoldedState).LocalEulerAngles("Pivot", (0f, lowered), (1.2f, folded));
        var lower = new AnimationClip(TowLoweredState).LocalEulerAngles("Pivot", (0f, folded), (1.2f, lowered));
        // The parameter "Folded" is a literal that happens to match TowFoldedState; changing the
        // constant renames the state and clip but not the parameter. Transitions from any state
        // let the bool alone choose the pose.
        var controller = new AnimatorController()
            .AddBool("Folded", true)
            .AddState(TowFoldedState, fold)
            .AddState(TowLoweredState, lower)
            .AddTransition(AnimatorController.AnyState, TowLoweredState, "Folded", false)
            .AddTransition(AnimatorController.AnyState, TowFoldedState, "Folded", true);
        // Poses the arm to agree with the parameter's starting value of true.
        pivot.Transform.LocalRotation = Quat.Euler(folded);
        Animator anim = arm.AddComponent<Animator>();
        anim.Controller = controller;
        return (anim, tipL, tipR);
    }

    /// <summary>
    /// Fills in the controller's pedal and steering fields as a side effect, and hands back only
    /// the two buttons the caller needs by name.
    /// </summary>
    private static Canvas BuildDrivingScreen(VehicleController vc, out DashboardButton startButton, out DashboardButton towButton)
    {
        Canvas canvas = Ui.CreateCanvas("DrivingScreen", sortingOrder: 10);

        Image dash = Ui.CreatePanel(canvas, "Dashboard", Placement.At(UiAnchor.Top, new Vector2(0, -16), new Vector2(900, 190)));
        VehicleDashboard display = dash.GameObject.AddComponent<VehicleDashboard>();
        display.vehicle = vc;
        display.speedText = Ui.CreateText(dash, "Speed", Placement.At(UiAnchor.TopLeft, new Vector2(20, -10), new Vector2(300, 70)), "0 km/h", 52, TextAnchor.MiddleLeft);
        display.gearText = Ui.CreateText(dash, "Gear", Placement.At(UiAnchor.Top, new Vector2(0, -10), new Vector2(120, 70)), "1", 52);
        display.rpmText = Ui.CreateText(dash, "Rpm", Placement.At(UiAnchor.TopRight, new Vector2(-20, -10), new Vector2(300, 70)), "0 rpm", 40, TextAnchor.MiddleRight);

        (ButtonType type, string label)[] buttons =
        [
            (ButtonType.Start, "ENGINE"), (ButtonType.Tow, "TOW"), (ButtonType.ABS, "ABS"),
            (ButtonType.ESP, "ESP"), (ButtonType.TCS, "TCS"), (ButtonType.Headlights, "LIGHTS"),
        ];
        // Satisfies the compiler before the loop. The real values come from the Start and Tow rows
        // of the table; removing either row would hand back null through a type that promises
        // otherwise.
        startButton = towButton = null!;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (type, label) = buttons[i];
            // A step of 145 with a width of 135 leaves gaps of 10. The sixth button spans 745 to
            // 880, which leaves the same margin of 20 on the right of the 900-wide panel as on the
            // left; a seventh would not fit.
            Button b = Ui.CreateButton(dash, label + "Button", Placement.At(UiAnchor.BottomLeft, new Vector2(20 + i * 145, 14), new Vector2(135, 80)), label, fontSize: 28);
            DashboardButton db = b.GameObject.AddComponent<DashboardButton>();
            db.buttonType = type;
            // Not a raycast target, so the lamp does not catch presses meant for the button
            // beneath it.
            Image lamp = Ui.CreateImage(b, "Indicator", Placement.At(UiAnchor.TopRight, new Vector2(-6, -6), new Vector2(22, 22)), Sprite.Circle(32), new Color(0.2f, 0.95f, 0.3f), raycastTarget: false);
            db.indicator = lamp.GameObject;
            if (type == ButtonType.Start) startButton = db;
            if (type == ButtonType.Tow) towButton = db;
        }

        vc.gasPedal = Pedal(canvas, "Gas", PedalType.Gas, UiAnchor.BottomRight, new Vector2(-40, 40), new Vector2(170, 300), new Color(0.3f, 0.75f, 0.35f));
        // Starts 230 from the right edge, 20 clear of the gas pedal, which ends at 40 + 170 = 210.
        // The handbrake sits 20 above the brake: 40 + 220 + 20 = 280.
        vc.brakePedal = Pedal(canvas, "Brake", PedalType.Brake, UiAnchor.BottomRight, new Vector2(-230, 40), new Vector2(200, 220), new Color(0.85f, 0.3f, 0.25f));
        vc.handbrakePedal = Pedal(canvas, "Handbrake", PedalType.Handbrake, UiAnchor.BottomRight, new Vector2(-230, 280), new Vector2(200, 100), new Color(0.9f, 0.75f, 0.2f), "P");

        // Groups both arrows under one object so that the layout component can handle them as a
        // unit; the 440 width holds two of 200 with 40 between them.
        RectTransform steerButtons = Ui.CreateRect(canvas, "SteerButtons", Placement.At(UiAnchor.BottomLeft, new Vector2(40, 40), new Vector2(440, 200)));
        vc.leftPedal = Pedal(steerButtons, "Left", PedalType.Left, UiAnchor.BottomLeft, Vector2.Zero, new Vector2(200, 200), Ui.ControlColor, "<");
        vc.rightPedal = Pedal(steerButtons, "Right", PedalType.Right, UiAnchor.BottomRight, Vector2.Zero, new Vector2(200, 200), Ui.ControlColor, ">");

        // Pivoted on its centre: the wheel turns about its hub, not about a corner of its rect.
        Image wheelImage = Ui.CreateImage(canvas, "SteeringWheel", Placement.Custom(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(40 + 170, 40 + 170), new Vector2(340, 340)),
            Sprite.Circle(256), new Color(0.15f, 0.15f, 0.17f, 0.9f));
        // The decorations ignore raycasts, leaving the wheel image, which carries the
        // SteeringWheel component, to receive the pointer.
        Ui.CreateImage(wheelImage, "Spoke", Placement.Center(new Vector2(300, 40)), null, Ui.ControlColor, raycastTarget: false);
        Ui.CreateImage(wheelImage, "Top", Placement.At(UiAnchor.Top, new Vector2(0, -6), new Vector2(30, 60)), null, new Color(0.95f, 0.6f, 0.15f), raycastTarget: false);
        vc.steeringWheel = wheelImage.GameObject.AddComponent<SteeringWheel>();

        // The arrows and the wheel share the bottom left corner, both starting 40 from the edges,
        // and this component gets both objects together with the vehicle.
        SteeringLayout layout = canvas.GameObject.AddComponent<SteeringLayout>();
        layout.vehicle = vc;
        layout.steeringWheel = wheelImage.GameObject;
        layout.steerButtons = steerButtons.GameObject;
        return canvas;
    }

    private static PedalControl Pedal(UiParent parent, string name, PedalType type, UiAnchor anchor, Vector2 at, Vector2 size, Color colour, string? label = null)
    {
        Image img = Ui.CreateImage(parent, name, Placement.At(anchor, at, size), null, colour);
        // Without a label the pedal is a plain coloured rectangle, as gas and brake are.
        if (label != null) Ui.CreateText(img, "Text", Placement.Fill, label, 64, TextAnchor.MiddleCenter, Ui.LabelColor);
        PedalControl p = img.GameObject.AddComponent<PedalControl>();
        p.pedalType = type;
        return p;
    }

    private static void Collider(GameObject root, string name, Vector3 centre, Vector3 size)
    {
        // Zones and traffic recognise the truck by the tag on the collider's own object.
        var go = new GameObject(name, root.Transform) { Tag = "Player", Layer = GameLayers.Player };
        go.Transform.LocalPosition = centre;
        // The box is centred on its child object, so the offset lives in the transform and only
        // the size is set here.
        go.AddComponent<BoxCollider>().Size = size;
    }
}
