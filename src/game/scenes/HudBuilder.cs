/*
 * Creates the HUD and full-screen panels in code and leaves references to them in the shared scene
 * context for later builders and the level controller. The controller does not exist yet at this
 * point, so button handlers that need it are queued in OnManager, which GameScene runs once the
 * controller has been created and its fields filled. Panels that appear later are built complete
 * and then switched off. The order in Build matters: the two canvases come first, then the GUI
 * roots, and the timer before the lose screen that reads it.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The game scene's screens: the HUD (gold, timer, message box, buttons), the driving and crane control
/// roots, and the start, tutorial, win, lose and rate screens.</summary>
public static class HudBuilder
{
    /// <summary>
    /// Used for headline values and for the button a screen steers the player towards, so giving it
    /// to a second button on one screen blurs that hint.
    /// </summary>
    public static readonly Color Accent = new(0.96f, 0.66f, 0.16f);
    public static readonly Color Dark = new(0.07f, 0.08f, 0.09f, 0.82f);
    public static readonly Color Good = new(0.35f, 0.72f, 0.32f);

    public static void Build(GameSceneContext ctx)
    {
        // The screens canvas has the higher sorting order, so win, lose and tutorial panels cover
        // the HUD instead of mixing with it.
        ctx.HudCanvas = Ui.CreateCanvas("HudCanvas", sortingOrder: 10);
        ctx.ScreensCanvas = Ui.CreateCanvas("ScreensCanvas", sortingOrder: 20);

        ctx.DriverGui = Ui.CreateRect(ctx.HudCanvas, "DriverGUI", Placement.Fill).GameObject;
        ctx.CraneGui = Ui.CreateRect(ctx.HudCanvas, "CraneGUI", Placement.Fill).GameObject;
        // The scene starts with the driving controls showing and the crane controls hidden.
        ctx.CraneGui.SetActive(false);
        ctx.GameGui = Ui.CreateRect(ctx.HudCanvas, "GameGUI", Placement.Fill).GameObject;

        BuildTopBar(ctx);
        BuildMessageBox(ctx);
        BuildTimer(ctx);
        BuildWinScreen(ctx);
        BuildLoseScreen(ctx);
        BuildTutorial(ctx);
        BuildRatePrompt(ctx);
        // The roots are read when the queued call runs, not now. GameScene replaces ctx.DriverGui
        // with the truck's own HUD object after this builder returns, so reading it here at once
        // would hand over the wrong root.
        ctx.OnManager.Add(_ => new GameObject("TouchControlsFade").AddComponent<TouchControlsFade>().roots = [ctx.DriverGui, ctx.CraneGui]);
        SaveNotice.Build();
        WayfindingBuilder.Build(ctx);
    }

    private static void BuildTopBar(GameSceneContext ctx)
    {
        // The label takes the left 40 % of the panel and the amount the rest, so a longer number
        // has 180 of the 300 width.
        Image gold = Ui.CreatePanel(ctx.GameGui, "GoldPanel", Placement.At(UiAnchor.TopLeft, new(30, -30), new(300, 80)), Dark);
        Ui.CreateText(gold, "Label", Placement.Relative(0, 0, 0.4f, 1), "GOLD", 30, TextAnchor.MiddleCenter, Accent);
        ctx.MoneyText = Ui.CreateText(gold, "MoneyText", Placement.Relative(0.4f, 0, 1, 1), "0", 44, TextAnchor.MiddleLeft, Color.White);

        Button pause = Ui.CreateButton(ctx.GameGui, "PauseButton", Placement.At(UiAnchor.TopRight, new(-20, -20), new(130, 70)), "PAUSE", fontSize: 26);
        // PLAY lies exactly over PAUSE and starts hidden; the two handlers below swap them, so one
        // of the pair shows at a time. A change to one button's placement must be made to the
        // other.
        Button play = Ui.CreateButton(ctx.GameGui, "PlayButton", Placement.At(UiAnchor.TopRight, new(-20, -20), new(130, 70)), "PLAY", color: Accent, fontSize: 26);
        play.GameObject.SetActive(false);
        // Buttons 130 wide are set 140 apart, from -20 to -160 to -300, which leaves gaps of 10.
        Button restart = Ui.CreateButton(ctx.GameGui, "RestartButton", Placement.At(UiAnchor.TopRight, new(-160, -20), new(130, 70)), "RESTART", fontSize: 24);
        Button menu = Ui.CreateButton(ctx.GameGui, "MenuButton", Placement.At(UiAnchor.TopRight, new(-300, -20), new(130, 70)), "MENU", fontSize: 26);
        // Each handler calls the manager first and then swaps the buttons. Pausing by another
        // route does not pass through here, so it does not swap them.
        ctx.OnManager.Add(gm =>
        {
            pause.OnClick.AddPersistentListener(() => { gm.PauseByPlayer(); pause.GameObject.SetActive(false); play.GameObject.SetActive(true); });
            play.OnClick.AddPersistentListener(() => { gm.PlayByPlayer(); play.GameObject.SetActive(false); pause.GameObject.SetActive(true); });
            // RESTART and MENU ask first: the pause menu's builder wires them to its confirmation.
        });
        _ = restart;
        _ = menu;
    }

    private static void BuildMessageBox(GameSceneContext ctx)
    {
        var tmObj = new GameObject("TextManager");
        TextManager tm = tmObj.AddComponent<TextManager>();
        // The text manager sits on its own object and is given the box, so it stays active while
        // the box is hidden.
        Image box = Ui.CreatePanel(ctx.GameGui, "MessageBox", Placement.At(UiAnchor.Top, new(0, -225), new(900, 240)), Dark);
        // Room for three lines above the START and SHOW ME buttons.
        Ui.CreateText(box, "Message", Placement.Stretch(30, 84, 30, 14), "", 34, TextAnchor.MiddleCenter, Color.White);
        Button ok = Ui.CreateButton(box, "StartButton", Placement.At(UiAnchor.Bottom, new(0, 14), new(240, 56)), "START", color: Accent, fontSize: 30);
        // Keys and gamepad start on this button when the box opens, so the level can be started
        // without a mouse.
        ok.NavigationDefault = true;
        box.GameObject.SetActive(false);
        tm.textObject = box.GameObject;
        ctx.TextManager = tm;
        // The level stays frozen until the player starts it from the message box.
        ctx.OnManager.Add(gm => ok.OnClick.AddPersistentListener(() => { gm.Play(); box.GameObject.SetActive(false); }));
    }

    private static void BuildTimer(GameSceneContext ctx)
    {
        // The gold panel above ends at 30 + 80 = 110 from the top, so starting at 125 leaves a gap
        // of 15.
        Image panel = Ui.CreatePanel(ctx.GameGui, "TimerPanel", Placement.At(UiAnchor.TopLeft, new(30, -125), new(300, 80)), Dark);
        Text t = Ui.CreateText(panel, "TimerText", Placement.Fill, "00:00", 48, TextAnchor.MiddleCenter, Accent);
        // The timer lives outside its panel, so hiding the panel does not deactivate the
        // component. The lose screen later adds its own component to this same object.
        Timer timer = new GameObject("Timer").AddComponent<Timer>();
        timer.timerObj = panel.GameObject;
        timer.timerText = t;
        ctx.Timer = timer;
    }

    private static void BuildWinScreen(GameSceneContext ctx)
    {
        // The dim backdrop fills the canvas and the card is its child, so switching the panel
        // switches the whole screen.
        Image panel = Ui.CreatePanel(ctx.ScreensCanvas, "WinScreen", Placement.Fill, new Color(0, 0, 0, 0.55f));
        Image card = Ui.CreatePanel(panel, "Card", Placement.Center(new(820, 520)), new Color(0.12f, 0.14f, 0.12f, 0.96f));
        Ui.CreateText(card, "Title", Placement.At(UiAnchor.Top, new(0, -40), new(760, 90)), "MISSION COMPLETE", 64, TextAnchor.MiddleCenter, Good);
        Ui.CreateText(card, "RewardLabel", Placement.At(UiAnchor.Center, new(0, 60), new(600, 50)), "REWARD", 32, TextAnchor.MiddleCenter, Color.White);
        Text money = Ui.CreateText(card, "Money", Placement.At(UiAnchor.Center, new(0, -10), new(600, 90)), "0", 80, TextAnchor.MiddleCenter, Accent);
        Button restart = Ui.CreateButton(card, "RestartButton", Placement.At(UiAnchor.Bottom, new(-250, 40), new(220, 80)), "RESTART", fontSize: 30);
        Button menu = Ui.CreateButton(card, "MenuButton", Placement.At(UiAnchor.Bottom, new(0, 40), new(220, 80)), "MENU", fontSize: 30);
        Button next = Ui.CreateButton(card, "NextButton", Placement.At(UiAnchor.Bottom, new(250, 40), new(220, 80)), "NEXT", color: Accent, fontSize: 30);
        next.NavigationDefault = true;
        // Handed over separately because the manager holds a reference to this one button as well
        // as to the screen.
        ctx.NextLevelButton = next.GameObject;

        WinScreen win = panel.GameObject.AddComponent<WinScreen>();
        win.money = money;
        Animator anim = panel.GameObject.AddComponent<Animator>();
        // Unscaled time lets the card animate even when the game's time scale is zero.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // The card grows from 0.6 to 1.06 at 0.18 s, then settles at 1 by 0.3 s, a small
        // overshoot. The clip finds its target by the child name "Card", so renaming that panel
        // breaks the animation.
        var clip = new AnimationClip("WinScreen")
            .LocalScale("Card", (0f, new Vector3(0.6f, 0.6f, 1f)), (0.18f, new Vector3(1.06f, 1.06f, 1f)), (0.3f, Vector3.One));
        anim.Controller = new AnimatorController().AddState("WinScreen", clip);
        win.anim = anim;
        panel.GameObject.SetActive(false);
        ctx.WinScreen = win;
        // These handlers take the manager's methods directly and do not hide the panel themselves.
        ctx.OnManager.Add(gm =>
        {
            restart.OnClick.AddPersistentListener(gm.Restart);
            menu.OnClick.AddPersistentListener(gm.Menu);
            next.OnClick.AddPersistentListener(gm.NextLevel);
        });
    }

    private static void BuildLoseScreen(GameSceneContext ctx)
    {
        Image panel = Ui.CreatePanel(ctx.ScreensCanvas, "LoseScreen", Placement.Fill, new Color(0, 0, 0, 0.55f));
        Image card = Ui.CreatePanel(panel, "Card", Placement.Center(new(820, 420)), new Color(0.16f, 0.09f, 0.08f, 0.96f));
        Ui.CreateText(card, "Title", Placement.At(UiAnchor.Top, new(0, -50), new(760, 90)), "MISSION FAILED", 64, TextAnchor.MiddleCenter, new Color(0.95f, 0.35f, 0.3f));
        Ui.CreateText(card, "Hint", Placement.At(UiAnchor.Center, new(0, 10), new(700, 60)), "Try again: every mission can be replayed.", 30, TextAnchor.MiddleCenter, Color.White);
        // Placed on the timer's object, not on the panel, which is switched off below. This line
        // needs ctx.Timer, so BuildTimer must have run before.
        LoseReason reason = ctx.Timer.GameObject.AddComponent<LoseReason>();
        reason.timer = ctx.Timer;
        // Starts empty; the component receives this text field to write the cause of the failure
        // into.
        reason.reason = Ui.CreateText(card, "Reason", Placement.At(UiAnchor.Top, new(0, -122), new(760, 50)), "", 38, TextAnchor.MiddleCenter, Accent);
        Button restart = Ui.CreateButton(card, "RestartButton", Placement.At(UiAnchor.Bottom, new(-140, 40), new(240, 80)), "RESTART", color: Accent, fontSize: 30);
        restart.NavigationDefault = true;
        Button menu = Ui.CreateButton(card, "MenuButton", Placement.At(UiAnchor.Bottom, new(140, 40), new(240, 80)), "MENU", fontSize: 30);
        panel.GameObject.SetActive(false);
        ctx.LoseScreen = panel.GameObject;
        ctx.OnManager.Add(gm =>
        {
            restart.OnClick.AddPersistentListener(gm.Restart);
            menu.OnClick.AddPersistentListener(gm.Menu);
        });
    }

    private static void BuildTutorial(GameSceneContext ctx)
    {
        Image panel = Ui.CreatePanel(ctx.ScreensCanvas, "Tutorial", Placement.Fill, new Color(0, 0, 0, 0.6f));
        Image card = Ui.CreatePanel(panel, "Card", Placement.Center(new(1100, 640)), new Color(0.1f, 0.11f, 0.13f, 0.97f));
        Ui.CreateText(card, "Title", Placement.At(UiAnchor.Top, new(0, -30), new(1000, 80)), "HOW TO PLAY", 56, TextAnchor.MiddleCenter, Accent);
        // The insets keep the text clear of its neighbours: the title and the button each reach 30
        // + 80 = 110 in from their edge, against insets of 120 and 130. Added lines must fit in
        // the space left, or the font must shrink. The keys named here are plain text and have to
        // be updated by hand when controls change.
        Ui.CreateText(card, "Body", Placement.Stretch(50, 130, 50, 120),
            "W/S drive and brake (hold S at a stop to back up), A/D steer, Space handbrake.\n" +
            "Tab: the crane. A/D slew, W/S arm, arrows boom and head, Q/E grapple, X saw.\n" +
            "F stows the crane, R raises it. T lowers the tow arm, L locks the brakes.\n" +
            "C / Shift+C change the camera, V looks from above. Esc pauses.\n" +
            "Gamepad: RT/LT gas and brake, left stick steers, Back: crane. Mouse: right button gas.\n" +
            "On screens like this one, arrows or the D-pad pick a button, Enter or A presses it.\n" +
            "Stuck? F1 or SHOW ME lets the autopilot show you; any key takes over again.\n" +
            "Follow the arrow and the yellow marker to the mission zone.", 27, TextAnchor.MiddleLeft, Color.White);
        Button ok = Ui.CreateButton(card, "GotIt", Placement.At(UiAnchor.Bottom, new(0, 30), new(300, 80)), "GOT IT", color: Accent, fontSize: 32);
        ok.NavigationDefault = true;
        panel.GameObject.SetActive(false);
        ctx.TutorialObject = panel.GameObject;
        // The panel is hidden before the manager is told, so whatever the manager shows next does
        // not appear beneath the tutorial.
        ctx.OnManager.Add(gm => ok.OnClick.AddPersistentListener(() =>
        {
            panel.GameObject.SetActive(false);
            gm.TutorialCompleted();
        }));
    }

    /// <summary>
    /// Unlike the other screens, this one needs nothing from the manager: its buttons call the
    /// prompt component directly, so they are wired at once and not queued. No reference goes into
    /// the context either.
    /// </summary>
    private static void BuildRatePrompt(GameSceneContext ctx)
    {
        Image panel = Ui.CreatePanel(ctx.ScreensCanvas, "RatePrompt", Placement.Fill, new Color(0, 0, 0, 0.4f));
        // Below the win card, so the reward and its buttons stay in view.
        Image card = Ui.CreatePanel(panel, "Card", Placement.At(UiAnchor.Bottom, new(0, 14), new(800, 250)), new Color(0.1f, 0.11f, 0.13f, 0.97f));
        Ui.CreateText(card, "Question", Placement.At(UiAnchor.Top, new(0, -20), new(740, 120)), "Enjoying Timber Haul?\nPlease rate it in the store.", 36, TextAnchor.MiddleCenter, Color.White);
        Button yes = Ui.CreateButton(card, "Rate", Placement.At(UiAnchor.Bottom, new(-130, 25), new(220, 70)), "RATE", fontSize: 30);
        Button later = Ui.CreateButton(card, "Later", Placement.At(UiAnchor.Bottom, new(130, 25), new(220, 70)), "LATER", fontSize: 30);
        // Never a rating by a stray Enter: the keys start on LATER, and RATE is not coloured to look chosen.
        later.NavigationDefault = true;
        // The component sits on the panel it controls and is also given it as a field, so it is
        // deactivated together with the panel on the last line.
        RateAppPrompt prompt = panel.GameObject.AddComponent<RateAppPrompt>();
        prompt.panel = panel.GameObject;
        yes.OnClick.AddPersistentListener(prompt.Yes);
        later.OnClick.AddPersistentListener(prompt.Later);
        panel.GameObject.SetActive(false);
    }
}
