using TimberHaul.Engine;
using static TimberHaul.Game.SceneParts;

namespace TimberHaul.Game;

/// <summary>The timber crane on the truck's mount (pedestal, turret, boom, second arm, rotator and two claws with
/// their trigger volumes), its control panel under the crane screen root, and the driving/crane switch.</summary>
public static class CraneBuilder
{
    /// <summary>Lever speed: with the joints' 0.12° step limit the levers run at full speed over most of a window
    /// and ease out over its last degrees.</summary>
    public const float Sensitivity = 2f;
    /// <summary>How far the claws travel from their recorded pose: the stowed claws (30° open) close to 5° past
    /// shut, inside the grip check's 10° band.</summary>
    public const float ClawTravel = 35f;

    public const float ColumnHeight = 1.65f;
    public const float BoomLength = 4.6f;
    public const float ArmLength = 4.0f;
    /// <summary>The beams sit at fixed angles to their joints, so the stowed pose folds the boom just above the
    /// bunks and the arm back beside the column, and the stowed windows are the working ones.</summary>
    public const float BoomBeamPitch = -35f;
    public const float ArmBeamPitch = 35f;
    /// <summary>The head hangs plumb halfway between the stowed and raised level-hold pitches (15° and 21°).</summary>
    public const float HeadPitch = -18f;

    private static readonly Color CraneColour = new(0.92f, 0.68f, 0.12f);
    private static readonly Color SteelColour = new(0.32f, 0.33f, 0.36f);
    private static readonly Color RamColour = new(0.78f, 0.8f, 0.82f);
    private static readonly Color DarkColour = new(0.14f, 0.14f, 0.15f);

    public static void Build(GameSceneContext ctx)
    {
        Mesh box = Mesh.Box();
        Mesh cylinder = Mesh.Cylinder(14);

        var crane = new GameObject("Crane", ctx.Truck.CraneMount);
        // Turret yaw 0 (the raise pose) reaches back over the bed and the trailer.
        crane.Transform.LocalRotation = Quat.Euler(0, 180, 0);
        Part(crane, "Pedestal", new(0, 0.2f, 0), new(1.1f, 0.4f, 1.1f), SteelColour, box);
        Part(crane, "Outrigger", new(0, 0.05f, 0), new(2.6f, 0.18f, 0.35f), SteelColour, box);

        Transform turret = Joint(crane.Transform, "Turret", new(0, 0.4f, 0), Vector3.Zero);
        Part(turret.GameObject, "SlewRing", new(0, 0.1f, 0), new(1.0f, 0.2f, 1.0f), DarkColour, cylinder);
        Part(turret.GameObject, "Column", new(0, ColumnHeight * 0.5f, 0), new(0.5f, ColumnHeight, 0.5f), CraneColour, cylinder);
        Part(turret.GameObject, "Seat", new(0.55f, 0.9f, 0.25f), new(0.45f, 0.12f, 0.45f), DarkColour, box);
        Part(turret.GameObject, "BoomRam", new(0, ColumnHeight * 0.55f, 0.32f), new(0.16f, ColumnHeight * 0.9f, 0.16f), RamColour, cylinder);

        Transform boom = Joint(turret, "Boom", new(0, ColumnHeight, 0), Vector3.Zero);
        Part(boom.GameObject, "Knuckle", Vector3.Zero, new(0.45f, 0.45f, 0.45f), SteelColour, box);
        Transform boomBeam = Joint(boom, "BoomBeam", Vector3.Zero, new(BoomBeamPitch, 0, 0));
        Part(boomBeam.GameObject, "Beam", new(0, 0, BoomLength * 0.5f), new(0.32f, 0.38f, BoomLength), CraneColour, box);
        GameObject ram = Part(boomBeam.GameObject, "ArmRam", new(0, 0.3f, BoomLength * 0.62f), new(0.14f, BoomLength * 0.6f, 0.14f), RamColour, cylinder);
        ram.Transform.LocalRotation = Quat.Euler(90, 0, 0);

        Transform arm = Joint(boom, "Arm", BeamEnd(BoomBeamPitch, BoomLength), Vector3.Zero);
        Part(arm.GameObject, "Knuckle", Vector3.Zero, new(0.38f, 0.4f, 0.38f), SteelColour, box);
        Transform armBeam = Joint(arm, "ArmBeam", Vector3.Zero, new(ArmBeamPitch, 0, 0));
        Part(armBeam.GameObject, "Beam", new(0, 0, ArmLength * 0.5f), new(0.26f, 0.3f, ArmLength), CraneColour, box);
        Part(armBeam.GameObject, "Extension", new(0, -0.04f, ArmLength * 0.8f), new(0.2f, 0.22f, ArmLength * 0.45f), SteelColour, box);

        // The rotator hangs from the arm tip, held level by the crane; its roll tilts the head sideways.
        Transform rotator = Joint(arm, "Rotator", BeamEnd(ArmBeamPitch, ArmLength), Vector3.Zero);
        Transform headFrame = Joint(rotator, "HeadFrame", Vector3.Zero, new(HeadPitch, 0, 0));
        Part(headFrame.GameObject, "Link", new(0, -0.22f, 0), new(0.14f, 0.44f, 0.14f), DarkColour, box);
        Part(headFrame.GameObject, "Swivel", new(0, -0.5f, 0), new(0.34f, 0.18f, 0.34f), SteelColour, cylinder);
        Part(headFrame.GameObject, "Head", new(0, -0.72f, 0), new(0.55f, 0.26f, 0.85f), CraneColour, box);
        Part(headFrame.GameObject, "SawBar", new(0.3f, -0.85f, 0), new(0.05f, 0.12f, 0.75f), DarkColour, box);

        (Transform upper, HarvesterHand upperHand) = Claw(headFrame, "ClawUpper", -1f, box);
        (Transform lower, HarvesterHand lowerHand) = Claw(headFrame, "ClawLower", 1f, box);

        var treesContainer = new GameObject("FelledLogs");

        CraneModeSwitch modeSwitch = new GameObject("CraneModeSwitch").AddComponent<CraneModeSwitch>();
        modeSwitch.driverGUI = ctx.DriverGui;
        modeSwitch.craneGUI = ctx.CraneGui;

        Panel panel = BuildPanel(ctx, modeSwitch);

        HarvesterHandHandler head = crane.AddComponent<HarvesterHandHandler>();
        head.hands = [upperHand, lowerHand];
        head.buttonSaw = panel.Saw;
        head.treesContainer = treesContainer.Transform;
        panel.Saw.OnClick.AddPersistentListener(head.ButtonSawClicked);

        Manipulator m = crane.AddComponent<Manipulator>();
        m.sensitivity = Sensitivity;
        m.minRotHand = ClawTravel;
        m.maxRotHand = ClawTravel;
        m.unit1Scroll = panel.Boom;
        m.unit2Scroll = panel.Arm;
        m.unit4Scroll = panel.Grapple;
        m.rotTransform = turret;
        m.unit1 = boom;
        m.unit2 = arm;
        m.unit3 = rotator;
        m.unit4_top = upper;
        m.unit4_bottom = lower;
        panel.Stow.OnClick.AddPersistentListener(m.ReleaseAll);
        panel.Raise.OnClick.AddPersistentListener(m.ReleaseWork);
        // The truck sets out with its crane stowed, and that pose is the crane's reference from the start.
        m.ReleaseAll();

        CraneStatus cs = ctx.CraneGui.AddComponent<CraneStatus>();
        cs.crane = m;
        cs.head = head;
        cs.headFrame = headFrame;
        cs.statusText = panel.Status;
        cs.boomLever = panel.Boom;
        cs.armLever = panel.Arm;
        var claws = new List<MeshRenderer>();
        claws.AddRange(upper.GameObject.GetComponentsInChildren<MeshRenderer>());
        claws.AddRange(lower.GameObject.GetComponentsInChildren<MeshRenderer>());
        cs.clawParts = claws.ToArray();
        ctx.CraneGui.AddComponent<CrownCutaway>().crane = m;

        // Development builds only: "dev.cranePose" = "wagon" parks the truck at the rail wagon holding a log over it,
        // "stowed" parks it there as it sets out.
        string pose = Application.IsDevelopmentBuild ? EngineCore.Current.Settings.GetString("dev.cranePose", "") : "";
        if (pose is "wagon" or "stowed")
        {
            CraneDevPose dev = crane.AddComponent<CraneDevPose>();
            dev.modeSwitch = modeSwitch;
            dev.holdLog = pose == "wagon";
        }
    }

    /// <summary>A claw pivots on the head; side -1 sits behind the head centre and closes with a negative pitch,
    /// side +1 in front and closes with a positive one. At pitch 0 the jaw hangs plumb: shut on a log.</summary>
    private static (Transform, HarvesterHand) Claw(Transform head, string name, float side, Mesh box)
    {
        Transform claw = Joint(head, name, new(0, -0.8f, side * 0.42f), Vector3.Zero);
        var jaw = new GameObject("Jaw", claw);
        Part(jaw, "Plate", new(0, -0.5f, 0), new(0.5f, 1.0f, 0.09f), SteelColour, box);
        GameObject tip = Part(jaw, "Tip", new(0, -1.02f, -side * 0.1f), new(0.5f, 0.09f, 0.28f), DarkColour, box);
        tip.Transform.LocalRotation = Quat.Euler(side * 25f, 0, 0);

        // The hand's volume lines the inside of the jaw; it is what reports a log between the claws.
        var hand = new GameObject("Hand", jaw.Transform) { Layer = GameLayers.Player };
        // A little wider, deeper and lower than the plate, so a trunk somewhat off centre between the claws still
        // counts once they close; its top edge stays where an opened claw clears a log hanging from the other.
        hand.Transform.LocalPosition = new Vector3(0, -0.7f, -side * 0.1f);
        BoxCollider trigger = hand.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.8f, 1.0f, 0.26f);
        return (claw, hand.AddComponent<HarvesterHand>());
    }

    private sealed class Panel
    {
        public required ManipulatorScrollbar Boom, Arm, Grapple;
        public required Button Saw, Stow, Raise;
        public required Text Status;
    }

    private static Panel BuildPanel(GameSceneContext ctx, CraneModeSwitch modeSwitch)
    {
        GameObject root = ctx.CraneGui;
        OnScreenStick slew = Ui.CreateStick(root, "SlewStick", Placement.At(UiAnchor.BottomLeft, new(60, 60), new(300, 300)), Manipulator.AxisStickHor, Manipulator.AxisStickVer);
        // Left on the stick swings the boom to the left of the screen, as the keys do (the turret's yaw runs the
        // other way seen from behind the truck).
        slew.InvertHorizontal = true;
        Ui.CreateText(root, "SlewLabel", Placement.At(UiAnchor.BottomLeft, new(60, 365), new(300, 40)), "SLEW", 28, TextAnchor.MiddleCenter, HudBuilder.Accent);
        Ui.CreateStick(root, "HandStick", Placement.At(UiAnchor.BottomRight, new(-60, 60), new(300, 300)), Manipulator.AxisHandHor, Manipulator.AxisHandVer);
        Ui.CreateText(root, "HandLabel", Placement.At(UiAnchor.BottomRight, new(-60, 365), new(300, 40)), "TILT HEAD", 28, TextAnchor.MiddleCenter, HudBuilder.Accent);

        // Pushing a knob up raises the boom or the arm (below the middle in the crane's terms).
        ManipulatorScrollbar boom = Lever(root, "BoomSlider", "BOOM", Placement.At(UiAnchor.BottomLeft, new(400, 60), new(110, 380)),
            SliderDirection.TopToBottom, CraneControls.Boom, "", -1f);
        ManipulatorScrollbar arm = Lever(root, "ArmSlider", "ARM", Placement.At(UiAnchor.BottomLeft, new(540, 60), new(110, 380)),
            SliderDirection.TopToBottom, CraneControls.Arm, "", -1f);
        // Left closes the grapple, right opens it.
        ManipulatorScrollbar grapple = Lever(root, "GrappleSlider", "GRAPPLE", Placement.At(UiAnchor.BottomRight, new(-400, 60), new(420, 110)),
            SliderDirection.LeftToRight, CraneControls.GrappleOpen, CraneControls.GrappleClose, 1f);

        Button saw = Ui.CreateButton(root, "SawButton", Placement.At(UiAnchor.Right, new(-30, -70), new(300, 120)), "SAW",
            color: new Color(0.9f, 0.3f, 0.2f), fontSize: 44);
        saw.Interactable = false;

        Button stow = Ui.CreateButton(root, "StowButton", Placement.At(UiAnchor.Left, new(30, 20), new(200, 80)), "STOW (F)", fontSize: 30);
        Button raise = Ui.CreateButton(root, "RaiseButton", Placement.At(UiAnchor.Left, new(30, -80), new(200, 80)), "RAISE (R)", fontSize: 30);
        Ui.CreateButton(root, "DriveButton", Placement.At(UiAnchor.Left, new(30, 120), new(200, 90)), "DRIVE", modeSwitch.Toggle, HudBuilder.Accent, fontSize: 34);
        Ui.CreateButton(ctx.DriverGui, "CraneButton", Placement.At(UiAnchor.Left, new(30, 120), new(200, 90)), "CRANE", modeSwitch.Toggle, HudBuilder.Accent, fontSize: 34);

        CranePanel cp = root.AddComponent<CranePanel>();
        cp.buttonSaw = saw;
        cp.buttonStow = stow;
        cp.buttonRaise = raise;
        // The head enables the saw only while it may fell; otherwise the button shows faded, with the status line
        // saying what it still needs.
        cp.sawGroup = saw.GameObject.AddComponent<CanvasGroup>();
        cp.sawGroup.Alpha = CranePanel.SawOffAlpha;
        // Along the top, between the gold and the menu buttons: below the middle it covered the claws in the
        // operator's view.
        Image statusBox = Ui.CreatePanel(root, "CraneStatus", Placement.At(UiAnchor.Top, new(0, -24), new(1040, 64)), HudBuilder.Dark);
        statusBox.RaycastTarget = false;
        Text status = Ui.CreateText(statusBox, "Text", Placement.Stretch(16, 4, 16, 4), "", 30, TextAnchor.MiddleCenter, Color.White);
        status.Wrap = false;
        return new Panel { Boom = boom, Arm = arm, Grapple = grapple, Saw = saw, Stow = stow, Raise = raise, Status = status };
    }

    private static ManipulatorScrollbar Lever(GameObject root, string name, string label, Placement placement, SliderDirection direction,
        string keyAxis, string keyAxisNegative, float keyDirection)
    {
        Scrollbar s = Ui.CreateScrollbar(root, name, placement, direction, 0.5f, 0.25f, new Color(1, 1, 1, 0.35f), HudBuilder.Accent);
        Ui.CreateText(s, "Label", Placement.Center(new(220, 40)), label, 26, TextAnchor.MiddleCenter, Ui.LabelColor);
        ManipulatorScrollbar lever = s.GameObject.AddComponent<ManipulatorScrollbar>();
        lever.keyAxis = keyAxis;
        lever.keyAxisNegative = keyAxisNegative;
        lever.keyDirection = keyDirection;
        return lever;
    }

    private static Vector3 BeamEnd(float pitch, float length) => Quat.Euler(pitch, 0, 0).Rotate(new Vector3(0, 0, length));

    private static Transform Joint(Transform parent, string name, Vector3 localPosition, Vector3 localEuler)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = localEuler;
        return go.Transform;
    }
}
