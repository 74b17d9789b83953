using TimberHaul.Engine;
using TimberHaul.Vehicles;
using static TimberHaul.Game.SceneParts;

namespace TimberHaul.Game;

/// <summary>The truck's towing side of the game scene: the tow tips and hitch, the timber trailer on its swing joint,
/// the gear lever and brake lock on the driving screen, the garage, and the broken-down car of the towing level.</summary>
public static class TowingBuilder
{
    /// <summary>Switched off on levels that need the back of the truck free for the tow arm.</summary>
    public const string TrailerSwitch = "Trailer";
    /// <summary>The towing level's car and the garage finish that goes live once it is hitched.</summary>
    public const string TowMissionSwitch = "TowMission";
    /// <summary>The lit mark on a towable car's nose where the tow tips must touch.</summary>
    public const string HitchSpotName = "HitchSpot";
    private static readonly Color CueColour = new(1f, 0.85f, 0.15f);

    public const float CarMass = 1200f;
    public const float CarHalfLength = 2.1f;
    public const float TrailerMass = 1500f;
    /// <summary>Where the trailer's drawbar meets the truck, in the truck's space.</summary>
    public static readonly Vector3 TrailerHitch = new(0, -0.35f, -4.1f);
    public static readonly Vector3 TrailerOffset = new(0, -0.05f, -9.3f);

    private static readonly Color CarColour = new(0.2f, 0.38f, 0.75f);
    private static readonly Color GlassColour = new(0.15f, 0.22f, 0.3f);
    private static readonly Color TyreColour = new(0.08f, 0.08f, 0.08f);
    private static readonly Color HaloColour = new(1f, 0.85f, 0.15f, 0.35f);
    private static readonly Color WoodColour = new(0.45f, 0.3f, 0.17f);
    private static readonly Color SteelColour = new(0.4f, 0.42f, 0.45f);
    private static readonly Color WallColour = new(0.62f, 0.6f, 0.55f);
    private static readonly Color RoofColour = new(0.35f, 0.18f, 0.14f);

    public static void Build(GameSceneContext ctx)
    {
        TruckParts truck = ctx.Truck;
        Tow left = TowTip(truck.TowTipLeft), right = TowTip(truck.TowTipRight);
        truck.TowArm.GameObject.AddComponent<PlayerAnimSounds>();

        TowController tow = ctx.Player.AddComponent<TowController>();
        tow.towTipLeft = left;
        tow.towTipRight = right;
        tow.towObject = truck.TowButton.GameObject;
        tow.timer = ctx.Timer;

        ConfigurableJoint trailerJoint = BuildTrailer(ctx);
        BuildGearControls(ctx, trailerJoint);
        BuildGarage();
        BuildTowMission(ctx, tow);
        BuildCues(ctx, tow);
        new GameObject("TowDevPose").AddComponent<TowDevPose>();
    }

    private static Tow TowTip(Transform tip)
    {
        tip.GameObject.Layer = GameLayers.Player;
        BoxCollider box = tip.GameObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Generous, so backing up to a car's front brings both tips in at once.
        box.Size = new Vector3(0.5f, 1.0f, 0.9f);
        return tip.GameObject.AddComponent<Tow>();
    }

    /// <summary>A short log trailer on one free-rolling axle, hitched by a drawbar; its swing joint is the one the
    /// gear lever narrows in reverse.</summary>
    private static ConfigurableJoint BuildTrailer(GameSceneContext ctx)
    {
        Transform truck = ctx.Player.Transform;
        var trailer = new GameObject("Trailer") { Tag = "Trailer", Layer = GameLayers.Player };
        trailer.Transform.SetPositionAndRotation(truck.TransformPoint(TrailerOffset), truck.Rotation);

        Collider(trailer, new Vector3(0, 0.05f, 0), new Vector3(2.3f, 0.25f, 4.4f));
        Part(trailer, "Bed", new Vector3(0, 0.05f, 0), new Vector3(2.3f, 0.25f, 4.4f), WoodColour);
        Part(trailer, "Frame", new Vector3(0, -0.2f, 0.2f), new Vector3(0.9f, 0.25f, 4.2f), SteelColour);
        for (int i = 0; i < 2; i++)
        {
            float z = 1.5f - i * 3f;
            foreach (float x in new[] { -1.1f, 1.1f })
            {
                Part(trailer, "Stake", new Vector3(x, 0.75f, z), new Vector3(0.12f, 1.2f, 0.12f), SteelColour);
                Collider(trailer, new Vector3(x, 0.75f, z), new Vector3(0.12f, 1.2f, 0.12f));
            }
        }
        // The drawbar reaches to the truck's hitch; it has no collider so it cannot knock the truck.
        Vector3 hitchLocal = TrailerHitch - TrailerOffset;
        float barLength = hitchLocal.Z - 2.2f;
        Part(trailer, "Drawbar", new Vector3(0, hitchLocal.Y * 0.5f - 0.1f, 2.2f + barLength * 0.5f), new Vector3(0.18f, 0.14f, barLength), SteelColour);

        VehicleSetup setup = TwoWheelAxle(-0.5f, 0.45f, 0.8f, 65000f, 7000f);
        Transform[] wheels = WheelModels(trailer, setup);

        Rigidbody rb = trailer.AddComponent<Rigidbody>();
        rb.Mass = TrailerMass;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        FreeRolling(trailer, setup, wheels);

        ConfigurableJoint joint = trailer.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = ctx.Truck.Body;
        joint.Anchor = hitchLocal;
        joint.Axis = Vec.Forward;
        joint.SecondaryAxis = Vec.Up;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-20f);
        joint.HighAngularXLimit = new SoftJointLimit(20f);
        joint.AngularYLimit = new SoftJointLimit(TowGear.DriveSwing);
        joint.AngularZLimit = new SoftJointLimit(25f);

        KostilBody limiter = trailer.AddComponent<KostilBody>();
        limiter.SelfRigidbody = rb;
        limiter.isTrailer = true;
        limiter.carRigidbody = ctx.Truck.Body;

        TrailerDock dock = trailer.AddComponent<TrailerDock>();
        dock.truck = truck;
        dock.offset = TrailerOffset;
        ctx.Switchable[TrailerSwitch] = trailer;
        return joint;
    }

    private static void BuildGearControls(GameSceneContext ctx, ConfigurableJoint trailerJoint)
    {
        Canvas hud = ctx.Truck.Hud;
        Image panel = Ui.CreatePanel(hud, "GearBox", Placement.At(UiAnchor.BottomRight, new Vector2(-460, 40), new Vector2(130, 420)), Ui.PanelColor);
        Ui.CreateText(panel, "Drive", Placement.At(UiAnchor.Top, new Vector2(0, -4), new Vector2(120, 44)), "D", 36, TextAnchor.MiddleCenter, Color.White);
        Ui.CreateText(panel, "Reverse", Placement.At(UiAnchor.Top, new Vector2(0, -300), new Vector2(120, 44)), "R", 36, TextAnchor.MiddleCenter, Color.White);
        Scrollbar lever = Ui.CreateScrollbar(panel, "GearLever", Placement.At(UiAnchor.Top, new Vector2(0, -50), new Vector2(70, 250)),
            SliderDirection.TopToBottom, 0f, 0.3f, new Color(0.25f, 0.26f, 0.28f), HudBuilder.Accent);
        lever.NumberOfSteps = 2;
        Button flip = Ui.CreateButton(panel, "GearButton", Placement.At(UiAnchor.Bottom, new Vector2(0, 10), new Vector2(110, 60)), "D / R", fontSize: 26);

        TowGear gear = panel.GameObject.AddComponent<TowGear>();
        gear.gearBoxScrollbar = lever;
        gear.gearBoxButton = flip;
        gear.playerConfigurableJoint = trailerJoint;

        // A latching button: one tap engages the lock, the next releases it.
        Image lockImage = Ui.CreateImage(hud, "BrakeLock", Placement.At(UiAnchor.BottomRight, new Vector2(-40, 360), new Vector2(170, 90)), null, Ui.ControlColor);
        Ui.CreateText(lockImage, "Text", Placement.Fill, "LOCK", 30, TextAnchor.MiddleCenter, Ui.LabelColor);
        Image lamp = Ui.CreateImage(lockImage, "Indicator", Placement.At(UiAnchor.TopRight, new Vector2(-6, -6), new Vector2(22, 22)), Sprite.Circle(32), new Color(0.95f, 0.25f, 0.2f), raycastTarget: false);
        Toggle brakeLock = lockImage.GameObject.AddComponent<Toggle>();
        brakeLock.TargetGraphic = lockImage;
        brakeLock.Graphic = lamp;
        brakeLock.SetIsOnWithoutNotify(false);
        brakeLock.OnValueChanged.AddPersistentListener(on =>
        {
            if (on) gear.HardBreace();
            else gear.OffHardBreace();
        });

        TowGearKeys keys = panel.GameObject.AddComponent<TowGearKeys>();
        keys.gearButton = flip;
        keys.brakeLock = brakeLock;
    }

    /// <summary>The yard garage: open to the south, deep enough to take the truck and a car behind it.</summary>
    private static void BuildGarage()
    {
        var garage = new GameObject("Garage") { Layer = GameLayers.Props };
        Vector3 door = WorldLayout.GarageDoor;
        const float width = 12f, depth = 24f, height = 6.5f, wall = 0.4f, doorWidth = 7f;
        garage.Transform.Position = WorldLayout.OnGround(door.X, door.Z);
        Wall(garage, new Vector3(0, height * 0.5f, depth), new Vector3(width, height, wall), WallColour);
        Wall(garage, new Vector3(-width * 0.5f, height * 0.5f, depth * 0.5f), new Vector3(wall, height, depth), WallColour);
        Wall(garage, new Vector3(width * 0.5f, height * 0.5f, depth * 0.5f), new Vector3(wall, height, depth), WallColour);
        float side = (width - doorWidth) * 0.5f;
        Wall(garage, new Vector3(-(doorWidth + side) * 0.5f, height * 0.5f, 0), new Vector3(side, height, wall), WallColour);
        Wall(garage, new Vector3((doorWidth + side) * 0.5f, height * 0.5f, 0), new Vector3(side, height, wall), WallColour);
        Wall(garage, new Vector3(0, height - 0.6f, 0), new Vector3(doorWidth, 1.2f, wall), WallColour);
        Wall(garage, new Vector3(0, height + 0.15f, depth * 0.5f), new Vector3(width + 0.8f, 0.3f, depth + 0.8f), RoofColour);
        Part(garage, "Floor", new Vector3(0, 0.02f, depth * 0.5f), new Vector3(width - wall, 0.04f, depth), new Color(0.3f, 0.3f, 0.32f));
    }

    /// <summary>Level 6: the broken-down car on the highway's hard shoulder, facing east so the truck backs onto its
    /// nose, and the garage finish that the hitch switches on.</summary>
    private static void BuildTowMission(GameSceneContext ctx, TowController tow)
    {
        var root = new GameObject("TowMission");
        Vector3 carAt = WorldLayout.BrokenDownCar;
        BuildBrokenDownCar(root.Transform, WorldLayout.OnGround(carAt.X, carAt.Z), Quat.Euler(0, 90f, 0));

        var zone = new GameObject("GarageFinish", root.Transform) { Layer = GameLayers.Zone };
        zone.Transform.Position = WorldLayout.OnGround(WorldLayout.GarageInside.X, WorldLayout.GarageInside.Z);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(8f, 4f, 8f);
        box.Center = new Vector3(0, 2f, 0);
        zone.AddComponent<FinishMission>();
        Part(zone, "Marker", new Vector3(0, 0.06f, 0), new Vector3(8f, 0.04f, 8f), MissionBuilder.ZoneColor);
        zone.SetActive(false);
        TowFinishZone finish = root.AddComponent<TowFinishZone>();
        finish.tow = tow;
        finish.zone = zone;

        root.SetActive(false);
        ctx.Switchable[TowMissionSwitch] = root;
    }

    /// <summary>Lit balls on the tow tips (shown, with the car's hitch spot, while the lowered arm is near a car).</summary>
    private static void BuildCues(GameSceneContext ctx, TowController tow)
    {
        TowCues cues = ctx.Player.AddComponent<TowCues>();
        cues.tow = tow;
        cues.tipLeftMark = TipMark(ctx.Truck.TowTipLeft);
        cues.tipRightMark = TipMark(ctx.Truck.TowTipRight);
        cues.source = ctx.Player.AddComponent<AudioSource>();
        ctx.OnManager.Add(_ => cues.hud = GameObject.FindObjectOfType<WayfindingHud>()!);
    }

    private static MeshRenderer TipMark(Transform tip)
    {
        GameObject mark = Part(tip.GameObject, "TipMark", new Vector3(0, 0.3f, 0), new Vector3(0.45f, 0.45f, 0.45f), CueColour, Mesh.Sphere(12));
        mark.SetActive(false);
        return mark.GetComponent<MeshRenderer>()!;
    }

    /// <summary>A small saloon on a free-rolling rear axle: hitched, its nose hangs on the tow arm.</summary>
    public static CarEvacuation BuildBrokenDownCar(Transform? parent, Vector3 groundPosition, Quaternion rotation)
    {
        var car = new GameObject("BrokenDownCar", parent) { Tag = "CarToEvacuate", Layer = GameLayers.Props };
        car.Transform.SetPositionAndRotation(groundPosition + new Vector3(0, 0.6f, 0), rotation);
        // The tow tips look for the tag on the collider's own object, so the lower body sits on the root.
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 2f * CarHalfLength);
        car.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.05f, 0);
        var cabin = new GameObject("CabinCollider", car.Transform) { Layer = GameLayers.Props };
        cabin.Transform.LocalPosition = new Vector3(0, 0.7f, -0.3f);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.6f, 2.2f);

        Part(car, "Body", new Vector3(0, 0.05f, 0), new Vector3(1.8f, 0.7f, 2f * CarHalfLength), CarColour);
        Part(car, "Cabin", new Vector3(0, 0.7f, -0.3f), new Vector3(1.6f, 0.6f, 2.2f), CarColour);
        Part(car, "Windscreen", new Vector3(0, 0.72f, 0.81f), new Vector3(1.5f, 0.5f, 0.04f), GlassColour);
        Part(car, "RearWindow", new Vector3(0, 0.72f, -1.41f), new Vector3(1.5f, 0.5f, 0.04f), GlassColour);
        Part(car, "HeadlampL", new Vector3(-0.6f, 0.15f, CarHalfLength + 0.01f), new Vector3(0.35f, 0.15f, 0.04f), new Color(1f, 0.97f, 0.8f));
        Part(car, "HeadlampR", new Vector3(0.6f, 0.15f, CarHalfLength + 0.01f), new Vector3(0.35f, 0.15f, 0.04f), new Color(1f, 0.97f, 0.8f));
        foreach (float z in new[] { 1.35f, -1.3f })
            foreach (float x in new[] { -0.85f, 0.85f })
            {
                GameObject t = Part(car, "Tyre", new Vector3(x, -0.27f, z), new Vector3(0.66f, 0.22f, 0.66f), TyreColour, Mesh.Cylinder(16));
                t.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            }

        var halo = new GameObject("Halo", car.Transform);
        halo.Transform.LocalPosition = new Vector3(0, -0.58f, 0);
        Part(halo, "Ring", Vector3.Zero, new Vector3(5.5f, 0.03f, 6.5f), HaloColour, Mesh.Cylinder(32));
        Part(halo, "Beacon", new Vector3(0, 6f, 0), new Vector3(0.35f, 12f, 0.35f), HaloColour, Mesh.Cylinder(12));

        // Where the tips must touch: a lit strip across the nose with a dot for each tip.
        var spot = new GameObject(HitchSpotName, car.Transform);
        Part(spot, "Strip", new Vector3(0, 0.05f, CarHalfLength + 0.04f), new Vector3(1.9f, 0.12f, 0.05f), CueColour);
        foreach (float x in new[] { -0.65f, 0.65f })
            Part(spot, "Dot", new Vector3(x, 0.05f, CarHalfLength + 0.1f), new Vector3(0.35f, 0.35f, 0.35f), CueColour, Mesh.Sphere(12));
        spot.SetActive(false);

        Rigidbody rb = car.AddComponent<Rigidbody>();
        rb.Mass = CarMass;
        rb.IsKinematic = true;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        VehicleSetup setup = TwoWheelAxle(-1.3f, 0.33f, 0.6f, 40000f, 5000f);
        FreeRolling(car, setup, []);

        CarEvacuation evacuation = car.AddComponent<CarEvacuation>();
        evacuation.halo = halo;
        return evacuation;
    }

    /// <summary>One axle of two unbraked, undriven wheels, mounted so that the springs are about 0.1 m in when the body
    /// origin rides <paramref name="rideHeight"/> above the road.</summary>
    private static VehicleSetup TwoWheelAxle(float z, float radius, float rideHeight, float spring, float damping)
    {
        const float travel = 0.2f, staticCompression = 0.1f;
        var s = new VehicleSetup { SuspensionTravel = travel, SpringRate = spring, Damping = damping, AntiRoll = spring * 0.5f };
        foreach (bool leftSide in new[] { true, false })
            s.Wheels.Add(new WheelSetup
            {
                LocalPosition = new Vector3(leftSide ? -0.85f : 0.85f, travel + radius - staticCompression - rideHeight, z),
                Radius = radius,
                Axle = 0,
                Left = leftSide,
            });
        return s;
    }

    /// <summary>The ray-cast axle of the vehicle package with nobody at the controls: it only rolls.</summary>
    private static void FreeRolling(GameObject go, VehicleSetup setup, Transform[] wheelModels)
    {
        VehicleController vc = go.AddComponent<VehicleController>();
        vc.Setup = setup;
        vc.canControl = false;
        vc.engineRunning = false;
        vc.ABS = vc.ESP = vc.TCS = false;
        vc.wheelModels = wheelModels;
    }

    private static Transform[] WheelModels(GameObject parent, VehicleSetup setup)
    {
        var models = new Transform[setup.Wheels.Count];
        for (int i = 0; i < models.Length; i++)
        {
            WheelSetup w = setup.Wheels[i];
            Transform wheel = new GameObject("Wheel" + i, parent.Transform).Transform;
            wheel.LocalPosition = w.LocalPosition;
            GameObject tyre = Part(wheel.GameObject, "Tyre", Vector3.Zero, new Vector3(w.Radius * 2f, 0.4f, w.Radius * 2f), TyreColour, Mesh.Cylinder(16));
            tyre.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            models[i] = wheel;
        }
        return models;
    }

    private static void Collider(GameObject parent, Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Collider", parent.Transform) { Tag = parent.Tag, Layer = parent.Layer };
        go.Transform.LocalPosition = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    private static void Wall(GameObject parent, Vector3 centre, Vector3 size, Color colour)
    {
        GameObject w = Part(parent, "Wall", centre, size, colour);
        w.Layer = parent.Layer;
        var c = w.AddComponent<BoxCollider>();
        _ = c;
    }
}
