using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>The camera switcher on the main camera, the five camera points on the truck, the trackside cameras
/// around the yard, the HUD's camera button, and the draw distance and shadows of the chosen picture quality.</summary>
public static class CameraBuilder
{
    public static void Build(GameSceneContext ctx)
    {
        Transform truck = ctx.Player.Transform;
        GameObject cam = ctx.MainCamera.GameObject;
        SettingsPanel.ApplyQuality(ctx.MainCamera);

        CamManager cm = cam.AddComponent<CamManager>();
        cm.camLeft = Point(truck, "CamLeft", new Vector3(-6.5f, 2.6f, 0.5f), new Vector3(12f, 90f, 0f));
        cm.camRight = Point(truck, "CamRight", new Vector3(6.5f, 2.6f, 0.5f), new Vector3(12f, -90f, 0f));
        cm.camUnderCockpit = Point(truck, "CamUnderCockpit", new Vector3(0f, 0.55f, 3.8f), new Vector3(2f, 0f, 0f));
        cm.camLoggerHand = OperatorPoint(ctx, truck);
        cm.camFromTop = Point(truck, "CamFromTop", new Vector3(0f, 20f, -6f), new Vector3(68f, 0f, 0f));
        TopViewPoint top = cm.camFromTop.GameObject.AddComponent<TopViewPoint>();
        top.truck = truck;
        cm.useOrbitCamera = true;
        cm.useFixedCamera = true;

        CameraClearance clear = cam.AddComponent<CameraClearance>();
        clear.vehicle = truck;

        var trackside = new GameObject("FixedCameras");
        FixedCameraTracker tracker = trackside.AddComponent<FixedCameraTracker>();
        (float x, float z)[] spots = [(-44f, -34f), (44f, -34f), (44f, 34f), (-44f, 34f), (240f, -20f), (460f, 20f)];
        var viewpoints = new Transform[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var v = new GameObject("Viewpoint" + i, trackside.Transform);
            v.Transform.Position = WorldLayout.OnGround(spots[i].x, spots[i].z, 7f);
            viewpoints[i] = v.Transform;
        }
        tracker.viewpoints = viewpoints;

        Button button = Ui.CreateButton(ctx.GameGui, "CameraButton", Placement.At(UiAnchor.TopRight, new(-20, -100), new(130, 70)), "CAMERA", fontSize: 24);
        CameraButton camButton = button.GameObject.AddComponent<CameraButton>();
        button.OnClick.AddPersistentListener(camButton.OnClick);
    }

    /// <summary>The operator's eye beside the crane column, on the turret so it slews with the crane, a little
    /// behind the column and above the cab so the boom and the claws are ahead of it; it faces the claws.</summary>
    private static Transform OperatorPoint(GameSceneContext ctx, Transform truck)
    {
        Manipulator? crane = ctx.Player.GetComponentInChildren<Manipulator>();
        if (crane == null) return Point(truck, "CamLoggerHand", new Vector3(0.7f, 2.9f, 1.0f), new Vector3(28f, 180f, 0f));
        Transform t = Point(crane.rotTransform, "CamLoggerHand", new Vector3(0.9f, 3.0f, -2.2f), new Vector3(28f, 0f, 0f));
        CraneOperatorView view = t.GameObject.AddComponent<CraneOperatorView>();
        view.claws = crane.unit3;
        view.turret = crane.rotTransform;
        return t;
    }

    private static Transform Point(Transform truck, string name, Vector3 local, Vector3 euler)
    {
        Transform t = new GameObject(name, truck).Transform;
        t.LocalPosition = local;
        t.LocalRotation = Quat.Euler(euler);
        return t;
    }
}
