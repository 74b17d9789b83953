using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>The level itself. Each subsystem builds its part in its own builder; the level controller is created
/// first (so its creation step runs first) and wired last.</summary>
public static class GameScene
{
    public static void Build()
    {
        GameLayers.Register();
        // In play the pad drives the truck; it moves between buttons only on frozen screens.
        EngineCore.Current.Ui.PadNavigationAlways = false;
        var gmObject = new GameObject("GameManager");
        new GameObject("PlayerData").AddComponent<PlayerData>();
        Ui.CreateEventSystem();
        AdsPrefab.Build();

        var ctx = new GameSceneContext { Levels = LevelContent.Load() };
        WorldBuilder.Build(ctx);

        TruckParts truck = TruckPrefab.Build(WorldLayout.TruckStart, Quaternion.Identity);
        ctx.Player = truck.Root;
        ctx.Truck = truck;
        BuildMainCamera(ctx);

        HudBuilder.Build(ctx);
        ctx.DriverGui = truck.Hud.GameObject;
        TowingBuilder.Build(ctx);
        CraneBuilder.Build(ctx);
        ForestBuilder.Build(ctx);
        TrafficBuilder.Build(ctx);
        MissionBuilder.Build(ctx);
        CameraBuilder.Build(ctx);
        PauseMenuBuilder.Build(ctx);
        ShowMeBuilder.Build(ctx);

        new GameObject("DevShortcuts").AddComponent<DevShortcuts>();
        GameManager gm = gmObject.AddComponent<GameManager>();
        gm.pull = ctx.Pool;
        gm.botController = ctx.Bots;
        gm.winMenu = ctx.WinScreen;
        gm.taskController = ctx.Task;
        gm.moneyText = ctx.MoneyText;
        gm.lose_screen = ctx.LoseScreen;
        gm.tutorialObject = ctx.TutorialObject;
        gm.driverGUI = ctx.DriverGui;
        gm.craneGUI = ctx.CraneGui;
        gm.player = ctx.Player.Transform;
        gm.nextLevelButton = ctx.NextLevelButton;
        foreach (Action<GameManager> wire in ctx.OnManager) wire(gm);
    }

    private static void BuildMainCamera(GameSceneContext ctx)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = WorldLayout.TruckStart + new Vector3(0, 5f, -12f);
        Camera camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 1500f;
        ChaseCamera chase = cam.AddComponent<ChaseCamera>();
        chase.playerCar = ctx.Player.Transform;
        // High and far enough to see the road ahead over the crane and the trailer, aimed ahead of the truck.
        chase.distance = 15f;
        chase.height = 7.5f;
        chase.lookAhead = 12f;
        OrbitCamera orbit = cam.AddComponent<OrbitCamera>();
        orbit.target = ctx.Player.Transform;
        orbit.Enabled = false;
        ctx.MainCamera = camera;
    }
}
