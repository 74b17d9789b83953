/*
 * Creates the whole menu scene in code: Build is the entry point and calls a private builder for
 * each screen, then wires the results together. A builder makes its objects, hands references to a
 * component such as MenuController, UpgradeController or SettingsPanel, and returns the object
 * whose active flag shows or hides that screen. Screens sit on one canvas and are switched with
 * SetActive, while the promotion banner has a canvas of its own. Order matters in Build:
 * components must exist before listeners capture them, and later siblings draw over earlier ones.
 * BuildSettingsScreen is public so that it can also be placed under another parent.
 */
using Quorvane.Utilites;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The menu: a yard at dusk behind the title, the first-run steering choice, the mode and level choice,
/// the shop, settings, sharing and the cross-promotion banner.</summary>
public static class MenuScene
{
    /// <summary>A screen to open at once (development aid for screenshots): title, steering, mode, levels, shop,
    /// settings or erase.</summary>
    public static string? StartScreen { get => GameContext.CurrentOrNull?.MenuStartScreen; set => GameContext.Current.MenuStartScreen = value; }


    /// <summary>
    /// Works in stages: scene-wide objects, then the screens, then the links between them, and last
    /// the optional start screen. The links need every screen to exist, so a new screen must be
    /// built before the wiring starts.
    /// </summary>
    public static void Build()
    {
        // Menus are driven by the pad as well as the mouse: the D-pad moves between buttons, A presses.
        EngineCore.Current.Ui.PadNavigationAlways = true;
        // The steering cards use PlayerData.instance without a null check when clicked, so this
        // object has to be part of the scene.
        new GameObject("PlayerData").AddComponent<PlayerData>();
        Ui.CreateEventSystem();
        AdsPrefab.Build();
        BuildBackdrop();
        SettingsPanel.ApplyQuality(null);

        // Order 10 puts all menu screens below the banner's canvas, which uses 15.
        Canvas canvas = Ui.CreateCanvas("MenuCanvas", sortingOrder: 10);
        SaveNotice.Build();
        // Made before the screens because the mode cards and level tiles capture the controller in
        // their listeners. Its level fields are still unset at this point; BuildLevels fills them.
        var menuObj = new GameObject("MenuController");
        MenuController menu = menuObj.AddComponent<MenuController>();

        // The buttons come back unwired, apart from QUIT, because the screens they open do not
        // exist yet.
        GameObject title = BuildTitle(canvas, out Button play, out Button shopButton, out Button settingsButton, out Text gold);
        GameObject steering = BuildSteering(canvas);
        GameObject mode = BuildGameMode(canvas, menu);
        GameObject levels = BuildLevels(canvas, menu);
        GameObject shop = BuildShop(canvas);
        // The erase action below captures this variable, not its present value. It is read only
        // when the button is clicked, and by then the dialog built further down has been assigned.
        // The null must not be reached earlier, so nothing may run the erase action during Build.
        ConfirmDialog confirm = null!;
        GameObject settings = BuildSettingsScreen(canvas, () => { }, out SettingsPanel settingsPanel, erase: () =>
            confirm.Ask("Erase all progress?\nGold, levels and upgrades go back to a fresh start. This cannot be undone.", () =>
            {
                // Clearing has to come before the reload; the other way round, the new menu could
                // read the old progress.
                menu.ClearData();
                // A fresh menu start loads the (now empty) store, so everything shows the defaults again.
                SceneManager.LoadScene(GameScenes.Menu);
            }));
        // Last, so it draws over the settings screen that opens it.
        confirm = BuildConfirm(canvas);

        // The share buttons become children of the title, so they appear and disappear with it.
        BuildSocial(title);
        BuildBanner();

        // PLAY gets no listener here, unlike the two buttons below. Its component is given both
        // possible next screens, steering and mode, and the choice between them is made there.
        ChooseNextMenu next = play.GameObject.AddComponent<ChooseNextMenu>();
        next.chooseSteering = steering;
        next.chooseGameMode = mode;
        // All screens are built active and switched off together here, leaving only the title
        // showing. A new screen must be added to this list and to nav.panels below, or it would
        // cover the title at start.
        foreach (GameObject p in new[] { steering, mode, levels, shop, settings, confirm.GameObject }) p.SetActive(false);
        shopButton.OnClick.AddPersistentListener(() => shop.SetActive(true));
        settingsButton.OnClick.AddPersistentListener(() => settings.SetActive(true));
        // Steering cards lead on to the mode choice.
        foreach (Button b in steering.GetComponentsInChildren<Button>(includeInactive: true))
            b.OnClick.AddPersistentListener(() => { steering.SetActive(false); mode.SetActive(true); });
        // Back buttons are added here, not in the builders, and each hides just its own screen, so
        // whatever is active beneath it shows again. The steering screen gets none: the loop above
        // treats each button on it as a choice that leads to the mode screen.
        BackButton(settings, () => settings.SetActive(false));
        BackButton(shop, () => shop.SetActive(false));
        BackButton(levels, () => levels.SetActive(false));
        BackButton(mode, () => mode.SetActive(false));

        // The navigator gets its references after all screens are built. The confirm dialog is
        // listed twice, among the panels and again as a dialog, so both lists need care when a
        // dialog is added.
        MenuNavigator nav = menuObj.AddComponent<MenuNavigator>();
        nav.title = title;
        nav.panels = [steering, mode, levels, shop, settings, confirm.GameObject];
        nav.dialogs = [confirm.GameObject];
        nav.goldText = gold;
        nav.settings = settingsPanel;

        // Must stay last: the loop above that hides the screens would close anything opened
        // earlier. StartScreen reads as null when there is no current game context, and then the
        // title is left as it is.
        if (StartScreen != null) OpenForScreenshot(StartScreen, menu, steering, mode, shop, settings, confirm);
    }

    /// <summary>
    /// Opens screens directly or through the same controller calls a click would make. A name
    /// without a case, "title" included, opens nothing and leaves the title showing.
    /// </summary>
    private static void OpenForScreenshot(string screen, MenuController menu, GameObject steering, GameObject mode, GameObject shop,
        GameObject settings, ConfirmDialog confirm)
    {
        switch (screen)
        {
            case "steering": steering.SetActive(true); break;
            case "mode": mode.SetActive(true); break;
            // Repeats what the MISSIONS card does: the mode is set first, then the scene is
            // chosen. The level list is not activated directly, so this follows the player's own
            // path to it.
            case "levels":
                mode.SetActive(true);
                menu.SetGameRegimeMissions();
                menu.OnSceneChonsen(GameScenes.Game);
                break;
            case "shop": shop.SetActive(true); break;
            case "settings": settings.SetActive(true); break;
            // Settings is opened first because the dialog is normally asked from there. The
            // confirm action is empty, so accepting in this state erases nothing.
            case "erase":
                settings.SetActive(true);
                confirm.Ask("Erase all progress?\nGold, levels and upgrades go back to a fresh start. This cannot be undone.", () => { });
                break;
        }
    }

    /// <summary>
    /// Builds plain scenery out of coloured meshes through Prop. Positions are in world units with
    /// the ground at height 0, and the yard, pile and truck are placed to fit inside the ring of
    /// trees.
    /// </summary>
    private static void BuildBackdrop()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 400f;
        camera.SkyTop = new Color(0.22f, 0.33f, 0.55f);
        camera.SkyHorizon = new Color(0.93f, 0.72f, 0.52f);
        // The camera's own component gets a focus point three units to the right of the yard's
        // centre; the position set below is where the camera starts.
        MenuBackdrop orbit = cam.AddComponent<MenuBackdrop>();
        orbit.focus = new Vector3(3f, 0, 0);
        cam.Transform.Position = new Vector3(0, 6, -20);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(28, -60, 0);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.86f, 0.68f);

        Prop(null, "Ground", Vector3.Zero, Vector3.One, new Color(0.30f, 0.38f, 0.22f), Mesh.Plane(600f, 1));
        // Lies just above the ground plane, so the two surfaces do not share a height and flicker
        // against each other.
        Prop(null, "Yard", new Vector3(0, 0.01f, 0), new Vector3(30, 0.02f, 22), new Color(0.45f, 0.40f, 0.33f));

        // A ring of pines around the yard; a fixed seed keeps the backdrop the same on every start.
        var rng = new Random(7);
        // One trunk mesh and one crown mesh serve all 160 trees, and the trunk mesh is used again
        // for the logs. Size comes from each object's scale, so changing the trunk mesh changes
        // the logs too.
        Mesh trunk = Mesh.Cylinder(8), crown = Mesh.Cone(10);
        var forest = new GameObject("Forest");
        Color[] greens = [new(0.13f, 0.33f, 0.17f), new(0.17f, 0.39f, 0.19f), new(0.10f, 0.28f, 0.15f)];
        for (int i = 0; i < 160; i++)
        {
            // Each tree takes three random numbers in a fixed order: angle, distance, height.
            // Adding, removing or reordering a draw changes this tree and all those after it, even
            // with the same seed.
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            // Distances run from 24 to 84. The yard measures 30 by 22, so its corners are about
            // 18.6 from the centre and no trunk stands on it.
            float r = 24f + (float)rng.NextDouble() * 60f;
            var p = new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            float h = 7f + (float)rng.NextDouble() * 7f;
            // The trunk is 0.4 of the tree's height and is raised by half of that, 0.2, so it
            // stands on the ground. A tree with h = 10 gets a trunk 4 long centred at height 2.
            Prop(forest, "Trunk", p + new Vector3(0, h * 0.2f, 0), new Vector3(0.5f, h * 0.4f, 0.5f), new Color(0.36f, 0.24f, 0.14f), trunk);
            // The green follows the loop index, not the random generator, so the colours can be
            // changed without moving any tree.
            Prop(forest, "Crown", p + new Vector3(0, h * 0.35f, 0), new Vector3(h * 0.42f, h * 0.8f, h * 0.42f), greens[i % 3], crown);
        }

        // A log pile and a parked timber truck with its crane folded.
        var pile = new GameObject("LogPile");
        pile.Transform.Position = new Vector3(-6, 0, 4);
        // Rows hold 5, 4 and 3 logs, twelve in all, from the bottom up.
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 5 - row; k++)
            {
                // Subtracting (4 - row) / 2 centres each row. Row 0 runs from -1.56 to 1.56 and
                // row 1 from -1.17 to 1.17, so each row is shifted by half a spacing and rests in
                // the gaps of the one below. The spacing of 0.78 is slightly more than the log's
                // 0.75 thickness, which keeps neighbours apart.
                GameObject log = Prop(pile, "Log", new Vector3(0, 0.4f + row * 0.72f, (k - (4 - row) * 0.5f) * 0.78f), new Vector3(0.75f, 6f, 0.75f), new Color(0.55f, 0.38f, 0.22f), trunk);
                // The cylinder's length is on its Y axis; a quarter turn about Z lays it along X,
                // across the direction in which the rows are spread.
                log.Transform.LocalRotation = Quat.Euler(0, 0, 90);
            }

        // The parts below are children with local positions, so moving or turning this object
        // carries the whole truck. Its front points along local +Z, where the cab sits.
        var truck = new GameObject("Truck");
        truck.Transform.Position = new Vector3(5, 0, -1);
        truck.Transform.EulerAngles = new Vector3(0, -25, 0);
        Color cab = new(0.85f, 0.42f, 0.12f), frame = new(0.18f, 0.18f, 0.2f), steel = new(0.45f, 0.47f, 0.5f), glass = new(0.15f, 0.22f, 0.3f);
        Prop(truck, "Frame", new Vector3(0, 0.9f, -0.2f), new Vector3(1.2f, 0.35f, 7.4f), frame);
        Prop(truck, "Cab", new Vector3(0, 2.0f, 2.6f), new Vector3(2.3f, 1.6f, 1.8f), cab);
        Prop(truck, "Roof", new Vector3(0, 2.85f, 2.5f), new Vector3(2.2f, 0.12f, 1.6f), frame);
        Prop(truck, "Windscreen", new Vector3(0, 2.3f, 3.51f), new Vector3(2.0f, 0.75f, 0.04f), glass);
        Prop(truck, "Bed", new Vector3(0, 1.25f, -1.5f), new Vector3(2.3f, 0.15f, 4.6f), steel);
        for (int i = 0; i < 3; i++)
        {
            // Gives posts at -0.1, -1.5 and -2.9, all within the bed, which reaches from 0.8 back
            // to -3.8.
            float z = -0.1f - i * 1.4f;
            Prop(truck, "BunkL", new Vector3(-1.1f, 1.85f, z), new Vector3(0.12f, 1.1f, 0.12f), steel);
            Prop(truck, "BunkR", new Vector3(1.1f, 1.85f, z), new Vector3(0.12f, 1.1f, 0.12f), steel);
        }
        for (int k = 0; k < 4; k++)
        {
            // Four logs in a two by two stack: k % 2 picks the side, giving -0.45 or 0.45, and the
            // whole-number division k / 2 picks the layer, giving a height of 1.75 or 2.45. Both
            // sides stay inside the posts at 1.1.
            GameObject log = Prop(truck, "Load", new Vector3((k % 2 - 0.5f) * 0.9f, 1.75f + (k / 2) * 0.7f, -1.5f), new Vector3(0.7f, 4.8f, 0.7f), new Color(0.58f, 0.41f, 0.24f), trunk);
            // Turned about X, not Z as in the pile, so the load lies lengthwise on the truck.
            log.Transform.LocalRotation = Quat.Euler(90, 0, 0);
        }
        Prop(truck, "CraneColumn", new Vector3(0, 2.4f, 1.2f), new Vector3(0.35f, 2.2f, 0.35f), cab);
        GameObject boom = Prop(truck, "CraneBoom", new Vector3(0, 3.4f, -0.6f), new Vector3(0.3f, 0.3f, 3.8f), cab);
        boom.Transform.LocalRotation = Quat.Euler(-12, 0, 0);
        // Three axles, each with a left and a right wheel: one under the cab and two under the
        // bed.
        foreach ((float x, float z) in new[] { (-1.2f, 2.5f), (1.2f, 2.5f), (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, -2.6f), (1.2f, -2.6f) })
        {
            // The tyre is 1.1 across and its centre is at half that, 0.55, so it touches the
            // ground. The quarter turn that follows points its axle from side to side.
            GameObject tyre = Prop(truck, "Tyre", new Vector3(x, 0.55f, z), new Vector3(1.1f, 0.5f, 1.1f), new Color(0.08f, 0.08f, 0.08f), Mesh.Cylinder(18));
            tyre.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        }
    }

    /// <summary>
    /// Lays out the left column of buttons and the gold counter. Only QUIT is wired here; the other
    /// buttons and the gold text go back through the out parameters for Build to connect.
    /// </summary>
    private static GameObject BuildTitle(Canvas canvas, out Button play, out Button shop, out Button settings, out Text gold)
    {
        RectTransform root = Ui.CreateRect(canvas, "Title", Placement.Fill);
        // A soft dark band behind the left column keeps the text readable over any part of the backdrop.
        Ui.CreateImage(root, "Band", Placement.Custom(new(0, 0), new(0, 1), new(0, 0.5f), Vector2.Zero, new(820, 0)), null, new Color(0.02f, 0.03f, 0.03f, 0.55f), raycastTarget: false);
        MenuArt.Title(root, "Logo", Placement.At(UiAnchor.TopLeft, new(70, -90), new(700, 130)), "TIMBER HAUL", 112);
        Ui.CreateText(root, "Tagline", Placement.At(UiAnchor.TopLeft, new(76, -220), new(700, 50)), "FELL  ·  LOAD  ·  TOW  ·  DELIVER", 34, TextAnchor.MiddleLeft, MenuArt.TextLight);

        // The four main buttons share this size. Their tops are 130 apart and they are 104 high,
        // which leaves a gap of 26.
        Vector2 size = new(460, 104);
        play = MenuArt.Button(root, "PlayButton", Placement.At(UiAnchor.TopLeft, new(90, -340), size), "PLAY", fontSize: 54);
        play.NavigationDefault = true;
        shop = MenuArt.Button(root, "ShopButton", Placement.At(UiAnchor.TopLeft, new(90, -470), size), "GARAGE", MenuArt.CardLight, 44, MenuArt.TextLight);
        settings = MenuArt.Button(root, "SettingsButton", Placement.At(UiAnchor.TopLeft, new(90, -600), size), "SETTINGS", MenuArt.CardLight, 44, MenuArt.TextLight);
        Button quit = MenuArt.Button(root, "QuitButton", Placement.At(UiAnchor.TopLeft, new(90, -730), size), "QUIT", MenuArt.CardLight, 44, MenuArt.TextLight);
        quit.OnClick.AddPersistentListener(Application.Quit);

        Image goldPanel = MenuArt.Panel(root, "GoldPanel", Placement.At(UiAnchor.TopRight, new(-40, -40), new(330, 90)), new(330, 90), MenuArt.Card);
        Ui.CreateText(goldPanel, "Label", Placement.Relative(0.05f, 0, 0.42f, 1), "GOLD", 32, TextAnchor.MiddleCenter, MenuArt.Accent);
        // The "0" is only a starting text; Build passes this label to MenuNavigator as goldText.
        gold = Ui.CreateText(goldPanel, "Gold", Placement.Relative(0.42f, 0, 0.95f, 1), "0", 46, TextAnchor.MiddleLeft, MenuArt.TextLight);
        Ui.CreateText(root, "Version", Placement.At(UiAnchor.BottomRight, new(-30, 20), new(400, 40)), "v" + Application.Version, 24, TextAnchor.MiddleRight, MenuArt.TextDim);
        return root.GameObject;
    }

    /// <summary>
    /// Makes the frame common to most screens: a full-size shade with a centred card on it. The
    /// shade is returned because switching it off hides the card as well, while the card goes out
    /// separately as the parent for the contents.
    /// </summary>
    private static GameObject Screen(Canvas canvas, string name, string heading, Vector2 cardSize, out Image card)
    {
        Image shade = Ui.CreatePanel(canvas, name, Placement.Fill, MenuArt.Shade);
        // BackButton finds this object by the name "Card", so renaming it here breaks that lookup.
        card = MenuArt.Panel(shade, "Card", Placement.Center(cardSize), cardSize, MenuArt.Card, 32);
        MenuArt.Title(card, "Heading", Placement.At(UiAnchor.Top, new(0, -30), new(cardSize.X - 80, 90)), heading, 64);
        return shade.GameObject;
    }

    /// <summary>
    /// Expects a screen with a child called "Card", as made by Screen and BuildSettingsScreen. With
    /// any other object the lookup finds nothing to attach the button to.
    /// </summary>
    private static void BackButton(GameObject screen, Action back)
    {
        Transform card = screen.Transform.Find("Card")!;
        Button b = MenuArt.Button(card, "BackButton", Placement.At(UiAnchor.BottomLeft, new(40, 36), new(220, 80)), "BACK", MenuArt.CardLight, 34, MenuArt.TextLight);
        b.OnClick.AddPersistentListener(back);
    }

    /// <summary>
    /// Makes one card per steering type. A click stores the type here; Build later adds a second
    /// listener to the same buttons that moves on to the mode screen.
    /// </summary>
    private static GameObject BuildSteering(Canvas canvas)
    {
        GameObject screen = Screen(canvas, "ChooseSteering", "HOW DO YOU STEER?", new(1500, 760), out Image card);
        screen.AddComponent<ChooseSteering>();
        (int code, string name, string text)[] kinds =
        [
            (1, "WHEEL", "Turn the on-screen steering wheel."),
            (2, "TILT", "Tilt to steer; on a computer, move the mouse left and right."),
            (3, "BUTTONS", "Two arrow buttons, left and right."),
        ];
        for (int i = 0; i < kinds.Length; i++)
        {
            var (code, name, text) = kinds[i];
            Vector2 size = new(420, 460);
            // The offset (i - 1) * 460 gives -460, 0 and 460, which centres exactly three cards
            // 420 wide with gaps of 40. A fourth kind would need a new offset and a wider card.
            Button b = MenuArt.Button(card, "Steering" + code, Placement.At(UiAnchor.Center, new((i - 1) * 460, -40), size), null, MenuArt.CardLight);
            Ui.CreateText(b, "Name", Placement.At(UiAnchor.Top, new(0, -40), new(380, 80)), name, 54, TextAnchor.MiddleCenter, MenuArt.Accent);
            SteeringIcon(b, code);
            Ui.CreateText(b, "Text", Placement.At(UiAnchor.Bottom, new(0, 30), new(360, 120)), text, 28, TextAnchor.MiddleCenter, MenuArt.TextLight);
            // Declared inside the loop so that each listener keeps its own code. Using i in the
            // listener would be wrong, since all of them would see its final value.
            int chosen = code;
            // Keys steer as the buttons do: the choice a desktop player starts on.
            b.NavigationDefault = code == 3;
            b.OnClick.AddPersistentListener(() => PlayerData.instance!.SetSteeringType(chosen));
        }
        Ui.CreateText(card, "Hint", Placement.At(UiAnchor.Bottom, new(0, 30), new(1200, 50)), "You can change this later in the game's settings.", 28, TextAnchor.MiddleCenter, MenuArt.TextDim);
        return screen;
    }

    /// <summary>
    /// Draws the picture for a steering code from BuildSteering's list; any code other than 1 or 2
    /// gets the two arrow keys. The images take no raycasts, so a click on the picture still
    /// reaches the card.
    /// </summary>
    private static void SteeringIcon(Button card, int code)
    {
        Color ink = new(0.92f, 0.92f, 0.86f, 0.95f);
        switch (code)
        {
            case 1:
                Ui.CreateImage(card, "Icon", Placement.Center(new(170, 170), new(0, 20)), MenuArt.SteeringWheel(), ink, raycastTarget: false);
                break;
            case 2:
                Image phone = Ui.CreateImage(card, "Icon", Placement.Center(new(110, 180), new(0, 20)), MenuArt.Rounded(110, 180, 26), ink, raycastTarget: false);
                // The tilt is set on the phone's body, and the display added next is its child, so
                // both lean together.
                phone.Transform.LocalRotation = Quat.Euler(0, 0, 18);
                // The insets leave 110 - 20 = 90 by 180 - 44 = 136, the same size the rounded
                // sprite is made for. Change the two together.
                Ui.CreateImage(phone, "Screen", Placement.Stretch(10, 22, 10, 22), MenuArt.Rounded(90, 136, 10), new Color(0.2f, 0.26f, 0.3f), raycastTarget: false);
                break;
            default:
                // Keys 100 wide centred at -55 and 55 leave a gap of 10 between them.
                foreach ((float x, string arrow) in new[] { (-55f, "<"), (55f, ">") })
                {
                    Image key = Ui.CreateImage(card, "Icon" + arrow, Placement.Center(new(100, 100), new(x, 20)), MenuArt.Rounded(100, 100, 24), ink, raycastTarget: false);
                    Ui.CreateText(key, "Arrow", Placement.Fill, arrow, 64, TextAnchor.MiddleCenter, new Color(0.15f, 0.15f, 0.15f));
                }
                break;
        }
    }

    /// <summary>
    /// Makes the two mode cards, placed 295 to either side of the centre; at 540 wide they have a
    /// gap of 50 between them.
    /// </summary>
    private static GameObject BuildGameMode(Canvas canvas, MenuController menu)
    {
        GameObject screen = Screen(canvas, "ChooseGameMode", "CHOOSE A MODE", new(1300, 820), out Image card);
        (string name, string text, bool free)[] modes =
        [
            ("FREE RIDE", "Drive the valley, fell and haul at your own pace. No clock, no rules.", true),
            ("MISSIONS", "Fifteen jobs: fell, load, tow and deliver against the clock to earn gold.", false),
        ];
        for (int i = 0; i < modes.Length; i++)
        {
            var (name, text, free) = modes[i];
            Vector2 size = new(540, 440);
            // Both cards alike: only the keyboard's highlight marks one, and it starts on MISSIONS.
            Button b = MenuArt.Button(card, free ? "FreeRide" : "Missions", Placement.At(UiAnchor.Center, new((i - 0.5f) * 590, 10), size), null, MenuArt.CardLight);
            b.NavigationDefault = !free;
            Ui.CreateText(b, "Name", Placement.At(UiAnchor.Top, new(0, -50), new(500, 90)), name, 62, TextAnchor.MiddleCenter, MenuArt.Accent);
            Ui.CreateText(b, "Text", Placement.Stretch(40, 60, 40, 160), text, 32, TextAnchor.MiddleCenter, MenuArt.TextLight);
            b.OnClick.AddPersistentListener(() =>
            {
                // Both cards choose the same scene, so the mode set here is the only thing that
                // tells them apart. It is set first, so it is already in place when the scene is
                // chosen.
                if (free) menu.SetGameRegimeFree(); else menu.SetGameRegimeMissions();
                menu.OnSceneChonsen(GameScenes.Game);
            });
        }
        return screen;
    }

    /// <summary>
    /// Makes one tile for each of MenuController.LevelCount levels and hands the tiles to the
    /// controller. Tiles start locked, and the controller is given the sprite for an opened one.
    /// </summary>
    private static GameObject BuildLevels(Canvas canvas, MenuController menu)
    {
        GameObject screen = Screen(canvas, "Levels", "MISSIONS", new(1400, 980), out Image card);
        const int tile = 200;
        var buttons = new Button[MenuController.LevelCount];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Five tiles to a row, counted from the top left. Level 8 has i = 7, so column 2 and
            // row 1, which puts it at (0, -15).
            int col = i % 5, row = i / 5;
            // Rows are centred at 210, -15 and -240. A fourth would reach down to -565, past the
            // card's lower edge at -490, so more than 15 levels need a new layout.
            Button b = Ui.CreateButton(card, "Level" + (i + 1), Placement.At(UiAnchor.Center, new((col - 2) * 240, 210 - row * 225), new(tile, tile)),
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), color: Color.White, sprite: MenuArt.LevelTile(tile), fontSize: 84);
            Text number = b.GetComponentInChildren<Text>()!;
            number.Color = MenuArt.TextLight;
            // A locked level still shows its number, with the lock in its corner.
            Ui.CreateImage(b, "Lock", Placement.At(UiAnchor.TopRight, new(-14, -14), new(64, 64)), MenuArt.Padlock(), new Color(0.85f, 0.85f, 0.8f, 0.9f), raycastTarget: false);
            // A tile cannot be clicked until its button is made interactable, although its
            // listener is already attached.
            b.Interactable = false;
            // Levels count from 1 while the array counts from 0. The copy also gives each listener
            // its own number.
            int level = i + 1;
            b.OnClick.AddPersistentListener(() => menu.LoadLevel(level));
            buttons[i] = b;
        }
        // The controller reaches the tiles by array index, so level n must stay at index n - 1.
        menu.lvl_buttons = buttons;
        menu.lvl_opened = MenuArt.OpenedLevel(tile);
        menu.levelsContainer = screen;
        return screen;
    }

    /// <summary>
    /// Builds one row per upgrade and gives the row's level text, price text and button to
    /// UpgradeController, whose methods handle the purchases.
    /// </summary>
    private static GameObject BuildShop(Canvas canvas)
    {
        GameObject screen = Screen(canvas, "Shop", "GARAGE", new(1400, 860), out Image card);
        UpgradeController shop = screen.AddComponent<UpgradeController>();
        Image money = MenuArt.Panel(card, "Money", Placement.At(UiAnchor.TopRight, new(-40, -40), new(330, 80)), new(330, 80), MenuArt.CardLight);
        Ui.CreateText(money, "Label", Placement.Relative(0.04f, 0, 0.42f, 1), "GOLD", 30, TextAnchor.MiddleCenter, MenuArt.Accent);
        shop.moneyText = Ui.CreateText(money, "Value", Placement.Relative(0.42f, 0, 0.95f, 1), "0", 42, TextAnchor.MiddleLeft, MenuArt.TextLight);

        (string name, string text)[] lines =
        [
            ("ENGINE", "More torque for steep tracks and heavy loads."),
            ("BRAKES", "Stronger brakes hold a full load downhill."),
            ("TOW ARM", "A stronger arm lifts and pulls heavier cars."),
        ];
        for (int i = 0; i < lines.Length; i++)
        {
            Vector2 size = new(1300, 170);
            // Rows are 170 high and start 190 apart, at 160, 350 and 540 below the card's top. The
            // last one ends at 710, leaving the rest of the 860 for the hint and the back button.
            Image row = MenuArt.Panel(card, lines[i].name, Placement.At(UiAnchor.Top, new(0, -160 - i * 190), size), size, MenuArt.CardLight, 24);
            Ui.CreateText(row, "Name", Placement.At(UiAnchor.TopLeft, new(40, -22), new(500, 70)), lines[i].name, 52, TextAnchor.MiddleLeft, MenuArt.TextLight);
            Ui.CreateText(row, "Text", Placement.At(UiAnchor.BottomLeft, new(40, 20), new(640, 60)), lines[i].text, 28, TextAnchor.MiddleLeft, MenuArt.TextDim);
            Text level = Ui.CreateText(row, "Level", Placement.At(UiAnchor.Left, new(700, 0), new(220, 70)), "LEVEL 1", 38, TextAnchor.MiddleCenter, MenuArt.Accent);
            Text price = Ui.CreateText(row, "Price", Placement.At(UiAnchor.Left, new(920, 0), new(140, 70)), "0", 40, TextAnchor.MiddleRight, MenuArt.TextLight);
            Button buy = MenuArt.Button(row, "BuyButton", Placement.At(UiAnchor.Right, new(-30, 0), new(200, 100)), "BUY", MenuArt.Good, 40);
            // Ties each row to its fields by position, so this switch and the list above must keep
            // the same order. A fourth entry would fall into the default case and replace the tow
            // references. The BRAKES row uses the fields and method spelled "breaks".
            switch (i)
            {
                case 0: shop.engineLevelText = level; shop.engineText = price; shop.engineButton = buy; buy.OnClick.AddPersistentListener(shop.UpgradeEngine); break;
                case 1: shop.breaksLevelText = level; shop.breaksText = price; shop.breaksButton = buy; buy.OnClick.AddPersistentListener(shop.UpgradeBreaks); break;
                default: shop.towLevelText = level; shop.towText = price; shop.towButton = buy; buy.OnClick.AddPersistentListener(shop.UpgradeTow); break;
            }
        }
        Ui.CreateText(card, "Hint", Placement.At(UiAnchor.Bottom, new(0, 50), new(800, 50)), "Upgrades apply from the next drive.", 28, TextAnchor.MiddleCenter, MenuArt.TextDim);
        return screen;
    }

    /// <summary>
    /// Supplies only the look and the button labels. The question and the action to confirm are
    /// given later, each time Ask is called.
    /// </summary>
    private static ConfirmDialog BuildConfirm(Canvas canvas)
        => ConfirmCard.Build(canvas, new ConfirmCardLook(0.7f, 460, 150, "KEEP PROGRESS", 320, "Erase", "ERASE"));

    /// <summary>The settings screen, shared by the menu and the game's pause menu: a page of game settings and a
    /// page of keys for each control mode. <paramref name="erase"/> adds the erase-progress button (menu only).</summary>
    public static GameObject BuildSettingsScreen(UiParent parent, Action back, out SettingsPanel panel, Action? erase = null)
    {
        Image shade = Ui.CreatePanel(parent, "Settings", Placement.Fill, MenuArt.Shade);
        Vector2 cardSize = new(1600, 960);
        // This screen makes its own shade and card instead of using Screen, because its parent
        // need not be a canvas. The name "Card" must match all the same, since BackButton looks
        // for it.
        Image card = MenuArt.Panel(shade, "Card", Placement.Center(cardSize), cardSize, MenuArt.Card, 32);
        MenuArt.Title(card, "Heading", Placement.At(UiAnchor.Top, new(0, -24), new(1500, 80)), "SETTINGS", 60);
        panel = shade.GameObject.AddComponent<SettingsPanel>();
        // A lambda or local function cannot capture an out parameter, so the code below uses this
        // local reference to the same panel.
        SettingsPanel p = panel;

        string[] tabNames = ["GAME", "DRIVING KEYS", "CRANE KEYS", "OTHER KEYS"];
        p.tabs = new Button[tabNames.Length];
        for (int i = 0; i < tabNames.Length; i++)
        {
            // The page number is the tab's index: 0 is the game page and 1 to 3 are the key tabs.
            // Reordering the names changes which page number each tab asks for. The copy is needed
            // because the listeners would otherwise share the loop variable.
            int page = i;
            p.tabs[i] = MenuArt.Button(card, "Tab " + tabNames[i], Placement.At(UiAnchor.TopLeft, new(60 + i * 375, -120), new(355, 72)), tabNames[i],
                MenuArt.CardLight, 30, MenuArt.TextLight);
            p.tabs[i].OnClick.AddPersistentListener(() => p.ShowPage(page));
        }

        // The game and keys pages both fill the card and lie over each other, so only one should
        // be active at a time.
        RectTransform game = Ui.CreateRect(card, "GamePage", Placement.Fill);
        p.gamePage = game.GameObject;
        // Adds one settings line, with row i starting 230 + 86 * i below the card's top, and
        // returns its empty value text for the panel to fill. An empty button caption means no
        // button is made and the click action is not used.
        Text Row(int i, string label, string button, Action click)
        {
            float y = -230 - i * 86;
            Ui.CreateText(game, label, Placement.At(UiAnchor.TopLeft, new(60, y), new(320, 70)), label, 34, TextAnchor.MiddleLeft, MenuArt.TextLight);
            Text value = Ui.CreateText(game, label + " Value", Placement.At(UiAnchor.TopLeft, new(400, y), new(260, 70)), "", 34, TextAnchor.MiddleLeft, MenuArt.Accent);
            if (button.Length > 0)
                MenuArt.Button(game, label + " Button", Placement.At(UiAnchor.TopLeft, new(680, y - 5), new(200, 64)), button, MenuArt.CardLight, 28, MenuArt.TextLight)
                    .OnClick.AddPersistentListener(click);
            return value;
        }

        p.resolutionText = Row(0, "RESOLUTION", "CHANGE", p.CycleResolution);
        p.fullscreenText = Row(1, "FULL SCREEN", "SWITCH", p.ToggleFullscreen);
        p.qualityText = Row(2, "QUALITY", "CHANGE", p.CycleQuality);
        p.steeringText = Row(3, "STEERING", "CHANGE", p.CycleSteering);
        // Has no button; the slider below takes its place.
        p.volumeText = Row(4, "VOLUME", "", () => { });
        p.volumeSlider = Ui.CreateSlider(game, "VolumeSlider", Placement.At(UiAnchor.TopLeft, new(520, -230 - 4 * 86 - 18), new(360, 36)), 0f, 1f, 1f, handleSize: 44, fillColor: MenuArt.Accent);
        // Attached after the slider is created, so giving it its starting value of 1 does not call
        // SetVolume.
        p.volumeSlider.OnValueChanged.AddPersistentListener(p.SetVolume);
        // Without an erase action no button is made. It starts at 300, to the right of the back
        // button, which ends at 260.
        if (erase != null)
            MenuArt.Button(game, "EraseProgress", Placement.At(UiAnchor.BottomLeft, new(300, 36), new(420, 80)), "ERASE PROGRESS...", MenuArt.Danger, 30, MenuArt.TextLight)
                .OnClick.AddPersistentListener(erase);
        // Starts at -660, where row 5 would be, so the view options continue the list. Another Row
        // call would have to move this down.
        ViewOptionsBuilder.Build(game, shade.GameObject, -230 - 5 * 86);

        RectTransform keys = Ui.CreateRect(card, "KeysPage", Placement.Fill);
        p.keysPage = keys.GameObject;
        // Left empty here and handed to the panel as the place for the key bindings. All three key
        // tabs share this one page.
        p.bindingList = Ui.CreateRect(keys, "Bindings", Placement.Custom(new(0, 1), new(0, 1), new(0, 1), new(60, -215), new(1480, 590)));
        p.hintText = Ui.CreateText(keys, "Hint", Placement.At(UiAnchor.Bottom, new(0, 130), new(900, 50)), "", 30, TextAnchor.MiddleCenter, MenuArt.Accent);
        MenuArt.Button(keys, "ResetControls", Placement.At(UiAnchor.BottomRight, new(-40, 36), new(380, 80)), "DEFAULT CONTROLS", MenuArt.CardLight, 30, MenuArt.TextLight)
            .OnClick.AddPersistentListener(p.ResetBindings);
        // Switched off so that the screen first opens on the game page.
        p.keysPage.SetActive(false);
        Ui.CreateText(card, "Note", Placement.At(UiAnchor.TopLeft, new(60, -30), new(520, 80)),
            "F11 also switches full screen. Settings are saved when you leave this screen.", 24, TextAnchor.UpperLeft, MenuArt.TextDim);
        _ = back;
        return shade.GameObject;
    }

    /// <summary>
    /// Adds the bottom row of small buttons. Only the website button is wired here; the other three
    /// are handed to the social component.
    /// </summary>
    private static void BuildSocial(GameObject title)
    {
        // Four across the menu's panel.
        Vector2 size = new(165, 70);
        // The buttons start at 90, 270, 450 and 630 and are 165 wide, so the row ends at 795,
        // inside the dark band that is 820 wide.
        Button fb = MenuArt.Button(title, "ShareFacebook", Placement.At(UiAnchor.BottomLeft, new(90, 40), size), "SHARE", new Color(0.23f, 0.35f, 0.6f), 30, MenuArt.TextLight);
        Button vk = MenuArt.Button(title, "ShareVk", Placement.At(UiAnchor.BottomLeft, new(270, 40), size), "VK", new Color(0.27f, 0.45f, 0.66f), 30, MenuArt.TextLight);
        Button privacy = MenuArt.Button(title, "Privacy", Placement.At(UiAnchor.BottomLeft, new(450, 40), size), "PRIVACY", MenuArt.CardLight, 28, MenuArt.TextLight);
        Button site = MenuArt.Button(title, "Website", Placement.At(UiAnchor.BottomLeft, new(630, 40), size), "WEBSITE", MenuArt.CardLight, 28, MenuArt.TextLight);
        OpenUrl siteLink = site.GameObject.AddComponent<OpenUrl>();
        // The link must be set before a click can use it; OpenLink takes no argument and is
        // attached as it stands.
        siteLink.link = PromoSettings.BrandSite("quorvane") + "/";
        site.OnClick.AddPersistentListener(siteLink.OpenLink);
        QVSocialButtons social = title.AddComponent<QVSocialButtons>();
        social.title = "Timber Haul";
        social.description = "";
        social.facebookButton = fb;
        social.vkButton = vk;
        social.privacyButton = privacy;
    }

    /// <summary>
    /// Builds the promotion banner on a separate canvas, so it can be shown or hidden without
    /// touching the menu. Order 15 draws it above the menu's 10.
    /// </summary>
    private static void BuildBanner()
    {
        Canvas canvas = Ui.CreateCanvas("PromoCanvas", sortingOrder: 15);
        Vector2 size = new(640, 200);
        // The frame adds 8 on each side of the picture and 60 in height. The picture, its bottom
        // margin of 8 and the label with its top margin of 6 take 258 of the 260.
        Image frame = MenuArt.Panel(canvas, "BannerFrame", Placement.At(UiAnchor.BottomRight, new(-40, 80), size + new Vector2(16, 60)), size + new Vector2(16, 60), MenuArt.Card, 18);
        Ui.CreateText(frame, "Label", Placement.At(UiAnchor.Top, new(0, -6), new(600, 44)), "MORE GAMES", 26, TextAnchor.MiddleCenter, MenuArt.TextDim);
        Image img = Ui.CreateImage(frame, "Banner", Placement.At(UiAnchor.Bottom, new(0, 8), size), null, Color.White);
        // Keeps a picture of another shape in proportion instead of stretching it to 640 by 200.
        img.PreserveAspect = true;
        Button tap = img.GameObject.AddComponent<Button>();
        CrossPromoBanner banner = img.GameObject.AddComponent<CrossPromoBanner>();
        banner.showOnStart = true;
        banner.delay = 1f;
        banner.removeThisApp = true;
        banner.bannerServerURL = PromoSettings.ListUrl;
        banner.uiBannerImg = img;
        tap.OnClick.AddPersistentListener(banner.BtnBanner);
        Button close = MenuArt.Button(frame, "Close", Placement.At(UiAnchor.TopRight, new(-6, -6), new(44, 44)), "X", MenuArt.CardLight, 24, MenuArt.TextLight);
        // Turns off the canvas, not the frame, so closing hides the banner in the same way as it
        // is hidden at the start.
        close.OnClick.AddPersistentListener(() => canvas.Enabled = false);
        // Starts hidden, so no empty frame shows while there is no picture; the canvas has to be
        // enabled for the banner to appear.
        canvas.Enabled = false;
    }

    /// <summary>
    /// Makes one coloured mesh object. Without a parent, the local position is the world position;
    /// without a mesh, it is a box. The scale applies along the object's own axes before any turn,
    /// so a lying log is given its length in Y and rotated afterwards through the returned object.
    /// </summary>
    private static GameObject Prop(GameObject? parent, string name, Vector3 localPosition, Vector3 scale, Color colour, Mesh? mesh = null)
    {
        var go = new GameObject(name, parent?.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>().Set(mesh ?? Mesh.Box(), colour);
        return go;
    }
}
