/*
 * Builds the pause overlay once and leaves it hidden, with a PauseMenu component on a separate
 * object to drive it. Build creates the card, the settings screen and the confirm dialog under one
 * full-screen panel, then hands them to that component. HUD buttons are looked up by name here,
 * but their clicks are wired only in the OnManager callback, once a manager exists to bind.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The pause menu over the level (Esc, pad Start, the HUD's pause button) and the steering wheel's
/// show/hide component.</summary>
public static class PauseMenuBuilder
{
    /// <summary>
    /// Needs the context's HUD, truck, win and lose screens already set. ShowMeBuilder searches for
    /// the PauseMenu made here and skips its own pause button when there is none, so it has to run
    /// later.
    /// </summary>
    public static void Build(GameSceneContext ctx)
    {
        // Order 30 puts the menu above the SHOW ME banner's canvas, which uses 25.
        Canvas canvas = Ui.CreateCanvas("PauseCanvas", sortingOrder: 30);
        Image panel = Ui.CreatePanel(canvas, "PauseMenu", Placement.Fill, new Color(0, 0, 0, 0.6f));
        Vector2 size = new(700, 720);
        Image card = MenuArt.Panel(panel, "Card", Placement.Center(size), size, MenuArt.Card, 32);
        MenuArt.Title(card, "Heading", Placement.At(UiAnchor.Top, new(0, -40), new(600, 90)), "PAUSED", 72);

        // Kept outside the panel, so hiding the panel does not deactivate the controller.
        var pmObj = new GameObject("PauseMenuController");
        PauseMenu pm = pmObj.AddComponent<PauseMenu>();
        (string label, Action click, bool main)[] items =
        [
            ("RESUME", pm.Resume, true), ("RESTART", pm.AskRestart, false), ("SETTINGS", pm.OpenSettings, false), ("MENU", pm.AskMenu, false),
        ];
        for (int i = 0; i < items.Length; i++)
        {
            var (label, click, main) = items[i];
            // Rows step down by 130 from -170, so MENU sits at -560. ShowMeBuilder puts its button
            // in the next slot, -690, so a fifth item here would land on it.
            Button b = MenuArt.Button(card, label, Placement.At(UiAnchor.Top, new(0, -170 - i * 130), new(460, 104)), label,
                main ? MenuArt.Accent : MenuArt.CardLight, 44, main ? null : MenuArt.TextLight);
            b.OnClick.AddPersistentListener(click);
            b.NavigationDefault = main;
        }

        GameObject settings = MenuScene.BuildSettingsScreen(panel, pm.CloseSettings, out _);
        Transform settingsCard = settings.Transform.Find("Card")!;
        MenuArt.Button(settingsCard, "BackButton", Placement.At(UiAnchor.BottomLeft, new(40, 36), new(220, 80)), "BACK", MenuArt.CardLight, 34, MenuArt.TextLight)
            .OnClick.AddPersistentListener(pm.CloseSettings);
        settings.SetActive(false);

        pm.confirm = BuildConfirm(panel);
        pm.panel = panel.GameObject;
        pm.card = card.GameObject;
        pm.settingsScreen = settings;
        pm.blockers = [ctx.WinScreen.GameObject, ctx.LoseScreen];
        pm.hudPauseButton = ctx.GameGui.Transform.Find("PauseButton")?.GameObject;
        pm.hudPlayButton = ctx.GameGui.Transform.Find("PlayButton")?.GameObject;

        // Without a SteeringWheel image on the HUD, pm.steeringWheel stays unset.
        if (ctx.Truck.Hud.Transform.Find("SteeringWheel")?.GetComponent<Image>() is Image wheel)
        {
            HideSteeringWheel hide = wheel.GameObject.AddComponent<HideSteeringWheel>();
            hide.steeringWheelImage = wheel;
            pm.steeringWheel = hide;
        }
        panel.GameObject.SetActive(false);

        ctx.OnManager.Add(gm =>
        {
            pm.Bind(gm);
            pm.hudPauseButton?.GetComponent<Button>()?.OnClick.AddListener(pm.OpenFromHud);
            pm.hudPlayButton?.GetComponent<Button>()?.OnClick.AddListener(pm.Resume);
            ctx.GameGui.Transform.Find("RestartButton")?.GetComponent<Button>()?.OnClick.AddPersistentListener(pm.AskRestart);
            ctx.GameGui.Transform.Find("MenuButton")?.GetComponent<Button>()?.OnClick.AddPersistentListener(pm.AskMenu);
        });
    }

    /// <summary>The yes/no card over the pause menu; keeping on playing is the big, bright answer.</summary>
    private static ConfirmDialog BuildConfirm(Image pausePanel)
    {
        ConfirmDialog d = ConfirmCard.Build(pausePanel, new ConfirmCardLook(0.6f, 420, 140, "KEEP PLAYING", 340, "Yes", "RESTART"));
        // Hidden separately from the panel, so that opening the menu does not bring the question
        // up with it.
        d.GameObject.SetActive(false);
        return d;
    }
}
