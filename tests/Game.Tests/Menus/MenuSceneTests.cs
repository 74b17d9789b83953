/*
 * Exercises the menu scene by pressing its buttons or calling its controllers, then reading back
 * widgets, player data and stored files. OpenMenu builds a world, fills the preferences and only
 * then loads the scene, so the stored values are there when the menu starts. Tests given the
 * temporary folder open a second world over it to play a restart, while the others pass no folder.
 * The player data is static and shared between worlds, so a test sets or stores the values it
 * depends on first.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Menus;

public sealed class MenuSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so the GUID gives each case a
    /// folder of its own. This only composes a path and creates nothing on disk.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-menu-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Tests that never wrote to the folder end here too: the missing-directory exception is an
    /// IOException, so it is swallowed along with the one for files still in use.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Opens the real menu scene over a store that holds <paramref name="stored"/> (nothing: a fresh install).</summary>
    private static GameWorld OpenMenu(string? dir = null, Dictionary<string, int>? stored = null)
    {
        // The world comes first because the preferences are static and land in the store of the
        // world just built. They must be written before the scene loads, or the menu would start
        // on defaults.
        var w = new GameWorld(dir);
        foreach (var kv in stored ?? new()) Prefs.SetInt(kv.Key, kv.Value);
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Menu);
        w.Frames(1);
        return w;
    }

    /// <summary>
    /// The search includes inactive objects because most screens are hidden when a test looks them
    /// up. The result is not checked for null, so an absent component fails the test where it is
    /// first used.
    /// </summary>
    private static T Find<T>() where T : class => GameObject.FindObjectOfType<T>(includeInactive: true)!;
    /// <summary>
    /// Single throws when no button or more than one has the name, so button names must stay unique
    /// across the scene, hidden screens included.
    /// </summary>
    private static Button ButtonNamed(string name) => GameObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// Needs three signs together: the button accepts presses, the image on its second child is
    /// off, and its label is on. The child is found by index, so reordering a level button's
    /// children breaks this check.
    /// </summary>
    private static bool Unlocked(Button b) =>
        b.Interactable && !b.Transform.GetChild(1).GetComponent<Image>()!.Enabled && b.GetComponentInChildren<Text>(includeInactive: true)!.Enabled;

    /// <summary>
    /// The last row separates the two ideas: with everything opened all 15 buttons unlock, but the
    /// mark stays on level 3, the highest one stored.
    /// </summary>
    public static TheoryData<int?, bool, int, int> Grid => new()
    {
        // stored highest level (null: fresh install), open all, unlocked buttons, level marked as newest
        { null, false, 1, 1 },
        { 0, false, 1, 1 },
        { 5, false, 5, 5 },
        { 15, false, 15, 15 },
        { 3, true, 15, 3 },
    };

    [Theory]
    [MemberData(nameof(Grid))]
    public void The_level_grid_unlocks_the_levels_reached_and_marks_the_newest(int? highest, bool openAll, int unlocked, int marked)
    {
        // A null level stores nothing at all, which differs from the row that stores 0. Both must
        // end at level 1.
        var stored = highest is int h ? new Dictionary<string, int> { ["GoldCurrent"] = 100, ["HigestLevel"] = h } : null;
        OpenMenu(stored: stored);
        MenuController menu = Find<MenuController>();
        // The flag is set before the game scene is chosen, since that call brings up the grid the
        // assertions read.
        menu.openAllLevels = openAll;
        menu.SetGameRegimeMissions();
        menu.OnSceneChonsen(GameScenes.Game);

        Assert.True(menu.levelsContainer.ActiveSelf);
        // The level never drops below 1: null gives 1, 0 gives 1 and 5 gives 5.
        Assert.Equal(Math.Max(1, highest ?? 1), PlayerData.highestLevel);
        for (int i = 0; i < MenuController.LevelCount; i++)
        {
            // Button i stands for level i + 1. With 5 unlocked and 5 marked, indices 0 to 4 must
            // be unlocked and only index 4 may carry the marked sprite; a second marked button
            // fails as well.
            Button b = menu.lvl_buttons[i];
            Assert.Equal(i < unlocked, Unlocked(b));
            Assert.Equal(i == marked - 1, b.GetComponent<Image>()!.Sprite == menu.lvl_opened);
        }
    }

    [Fact]
    public void Free_ride_loads_level_zero_at_once_and_a_chosen_mission_loads_its_level()
    {
        GameWorld w = OpenMenu();
        MenuController menu = Find<MenuController>();
        // Starting from 7 makes the later 0 meaningful, as only the free ride press can have put
        // it there.
        PlayerData.missionLevel = 7;
        ButtonNamed("PlayButton").Press();
        ButtonNamed("Steering1").Press();
        ButtonNamed("FreeRide").Press();
        Assert.False(menu.levelsContainer.ActiveSelf);
        w.Frames(1);
        Assert.Equal((GameScenes.Game, 0), (w.Engine.ActiveScene, PlayerData.missionLevel));

        // With level 6 as the highest reached, pressing Level7 must leave the mission at 0, while
        // Level5 is within reach and is taken.
        OpenMenu(stored: new() { ["GoldCurrent"] = 100, ["HigestLevel"] = 6 });
        ButtonNamed("PlayButton").Press();
        ButtonNamed("Missions").Press();
        ButtonNamed("Level7").Press();
        Assert.Equal(0, PlayerData.missionLevel);
        ButtonNamed("Level5").Press();
        Assert.Equal(5, PlayerData.missionLevel);
    }

    /// <summary>
    /// Judges screens by the text that would be painted instead of by active flags, so a screen
    /// hidden through transparency counts as hidden. Text with an alpha of 0.01 or less is left
    /// out.
    /// </summary>
    private static List<string> DrawnTexts(GameWorld w)
    {
        w.Frames(1);
        var list = new UiDrawList();
        w.Engine.Ui.BuildDrawList(list, new Vector2(1280, 720));
        var texts = new List<string>();
        foreach (UiDrawCommand c in list.AsSpan())
            if (c.Kind == UiDrawKind.Text && c.Color.A > 0.01f && c.Text != null) texts.Add(c.Text);
        return texts;
    }

    [Fact]
    public void Only_the_topmost_screen_shows_and_stepping_back_brings_the_one_beneath_again()
    {
        GameWorld w = OpenMenu(stored: new() { ["GoldCurrent"] = 100, ["HigestLevel"] = 3 });
        ButtonNamed("PlayButton").Press();
        // The steering choice may or may not stand between PLAY and the mode screen, so it is
        // answered only when it is showing.
        if (Find<ChooseSteering>().GameObject.ActiveSelf) ButtonNamed("Steering1").Press();
        Assert.Contains("CHOOSE A MODE", DrawnTexts(w));

        ButtonNamed("Missions").Press();
        List<string> grid = DrawnTexts(w);
        Assert.Contains("MISSIONS", grid);
        Assert.DoesNotContain("CHOOSE A MODE", grid);
        // The covered button must refuse input as well as be invisible, or it could still be
        // pressed through the grid above it.
        Assert.False(ButtonNamed("Missions").IsInteractable());

        Find<MenuNavigator>().Back();
        Assert.Contains("CHOOSE A MODE", DrawnTexts(w));
        Assert.True(ButtonNamed("Missions").IsInteractable());

        // A confirmation opens over its screen and leaves it showing.
        Find<MenuNavigator>().Back();
        ButtonNamed("SettingsButton").Press();
        ButtonNamed("EraseProgress").Press();
        Assert.Contains("SETTINGS", DrawnTexts(w));
    }

    /// <summary>
    /// The third row traces the limit: 3000 less the price of 1000 leaves 2000 at level 2, and the
    /// next price is exactly 2000, so buying stays enabled. Level 11 is the top, where the label
    /// keeps showing the last price of 10000.
    /// </summary>
    public static TheoryData<int, int, int, int, string, bool> Shop => new()
    {
        // stored gold, engine level, gold after one purchase, engine level after, engine price shown, buy enabled after
        // (BUY is off while the gold does not reach the next price, as well as at the top level)
        { 1000, 1, 0, 2, "2000", false },
        { 999, 1, 999, 1, "1000", false },
        { 3000, 1, 2000, 2, "2000", true },
        { 20000, 10, 10000, 11, "10000", false },
        { 20000, 11, 20000, 11, "10000", false },
    };

    [Theory]
    [MemberData(nameof(Shop))]
    public void A_purchase_takes_the_price_raises_the_level_and_stops_at_the_top(int gold, int level, int goldAfter, int levelAfter, string price, bool enabled)
    {
        OpenMenu(stored: new() { ["GoldCurrent"] = gold, ["HigestLevel"] = 1, ["Engine"] = level, ["Breaks"] = 1, ["Tow"] = 1 });
        UpgradeController shop = Find<UpgradeController>();
        shop.GameObject.SetActive(true);
        // Calling the method directly goes past the button's disabled state, so the rows with too
        // little gold or the top level prove that the purchase itself refuses.
        shop.UpgradeEngine();
        Assert.Equal((goldAfter, levelAfter), (PlayerData.Gold, PlayerData.engineLevel));
        Assert.Equal((goldAfter.ToString(), "LEVEL " + levelAfter, price), (shop.moneyText.Value, shop.engineLevelText.Value, shop.engineText.Value));
        Assert.Equal(enabled, shop.engineButton.Interactable);
        // Buying an engine step must leave the other parts alone.
        Assert.Equal("LEVEL 1", shop.breaksLevelText.Value);
    }

    [Fact]
    public void Fresh_install_shop_sells_one_engine_step_and_the_purchase_survives_a_restart()
    {
        OpenMenu(_dir);
        UpgradeController shop = Find<UpgradeController>();
        ButtonNamed("ShopButton").Press();
        Assert.Equal(("1500", "1000", "LEVEL 1"), (shop.moneyText.Value, shop.engineText.Value, shop.engineLevelText.Value));
        shop.engineButton.Press();
        Assert.Equal(("500", "2000", "LEVEL 2"), (shop.moneyText.Value, shop.engineText.Value, shop.engineLevelText.Value));
        // The remaining 500 does not reach the price of 2000, so this press must change neither
        // gold nor level.
        shop.engineButton.Press();
        Assert.Equal((500, 2), (PlayerData.Gold, PlayerData.engineLevel));

        OpenMenu(_dir);
        Assert.Equal((500, 2, 1), (PlayerData.Gold, PlayerData.engineLevel, PlayerData.towLevel));
    }

    [Fact]
    public void The_first_menu_start_clears_and_saves_the_steering_choice_flag_and_play_leads_to_it_once()
    {
        GameWorld w = OpenMenu(_dir);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, w.Engine.Store.Get("MenuSteeringChoose", -1));
        Assert.True(File.Exists(w.Engine.Store.FilePath));
        GameObject steering = Find<ChooseSteering>().GameObject;
        ButtonNamed("PlayButton").Press();
        Assert.True(steering.ActiveSelf);
        ButtonNamed("Steering2").Press();
        Assert.Equal(2, w.Engine.Store.Get("Steering", 0));
        Assert.True(GameObject.Find("ChooseGameMode") != null);

        // The choice made above is now in the folder, so PLAY has to skip the steering screen this
        // time.
        OpenMenu(_dir);
        ButtonNamed("PlayButton").Press();
        Assert.False(Find<ChooseSteering>().GameObject.ActiveSelf);
        Assert.True(GameObject.Find("ChooseGameMode") != null);
    }

    [Fact]
    public void Erasing_progress_needs_a_second_deliberate_press()
    {
        GameWorld w = OpenMenu(_dir, new() { ["GoldCurrent"] = 7777, ["HigestLevel"] = 9 });
        ButtonNamed("SettingsButton").Press();
        ButtonNamed("EraseProgress").Press();
        // The first press only opens the question; the stored progress must still be there, and
        // also after Cancel.
        Assert.True(w.Engine.Store.Has("GoldCurrent"));
        ButtonNamed("Cancel").Press();
        w.Frames(1);
        Assert.Equal(7777, w.Engine.Store.Get("GoldCurrent", 0));

        ButtonNamed("EraseProgress").Press();
        ButtonNamed("Erase").Press();
        Assert.False(w.Engine.Store.Has("GoldCurrent"));
        // The store is emptied by the press itself, but the menu restarts during the frames that
        // follow, so its values are read only after them.
        w.Frames(2);
        // The menu starts again on the empty store: the defaults show, and the steering choice is offered again.
        Assert.Equal((1500, 1), (PlayerData.Gold, PlayerData.highestLevel));
        ButtonNamed("PlayButton").Press();
        Assert.True(Find<ChooseSteering>().GameObject.ActiveSelf);
    }

    [Fact]
    public void Settings_go_to_the_settings_file_and_a_rebound_key_drives_the_action()
    {
        GameWorld w = OpenMenu(_dir);
        ButtonNamed("SettingsButton").Press();
        SettingsPanel panel = Find<SettingsPanel>();
        panel.CycleResolution();
        panel.ToggleFullscreen();
        panel.CycleQuality();
        panel.SetVolume(0.25f);
        InputAction gas = w.Engine.Input.Bindings.Find("driving", "Gas")!;
        panel.BeginRebind(gas);
        // The key goes down while the panel is waiting for one, so a single frame is enough to
        // capture it.
        var keys = new KeyScript(Key.G);
        w.Engine.InputSource = keys;
        w.Frames(1);
        Assert.False(panel.IsCapturing);
        Assert.Equal(Key.G, gas.Bindings[0].Key);
        // Rebinding replaces the keyboard key only; the action's pad axis must survive it.
        Assert.Contains(gas.Bindings, b => b.Kind == BindingKind.PadAxis);
        panel.GameObject.SetActive(false);

        // Quality starts at its highest and cycles round to the lowest.
        var reread = new Settings(_dir, new Log(null, false));
        // The defaults passed here differ from the expected values, so a setting missing from the
        // file fails the test instead of passing by chance.
        Assert.Equal((1600, 900, true, 0), (reread.GetInt("video.width", 0), reread.GetInt("video.height", 0), reread.GetBool("video.fullscreen", false), reread.GetInt("video.quality", -1)));
        Assert.Equal(0.25f, reread.GetFloat("audio.volume", 1f), 3);
        // Only the start is compared because the action keeps further bindings after the new key.
        Assert.StartsWith("G", reread.GetString("controls.driving.Gas", ""));
    }

    [Fact]
    public void The_keys_pages_list_every_crane_control_in_words_and_in_text_legible_at_720p()
    {
        OpenMenu(_dir);
        ButtonNamed("SettingsButton").Press();
        SettingsPanel panel = Find<SettingsPanel>();
        var rows = new Dictionary<string, string>();
        // Page 0 is the game page and is checked at the end; the pages from 1 on show key
        // bindings.
        for (int page = 1; page < SettingsPanel.PageModes.Length; page++)
        {
            panel.ShowPage(page);
            Assert.True(panel.keysPage!.ActiveSelf);
            Assert.False(panel.gamePage!.ActiveSelf);
            RectTransform list = panel.bindingList;
            for (int i = 0; i < list.Transform.ChildCount; i++)
            {
                Transform row = list.Transform.GetChild(i);
                Text name = row.Find("Name")!.GetComponent<Text>()!, value = row.Find("Value")!.GetComponent<Text>()!;
                // 16 px at 1280x720 is 24 units on the 1920x1080 canvas; one line, inside its column.
                Assert.True(name.FontSize >= 24f && value.FontSize >= 24f, $"{name.Value}: {name.FontSize}");
                Assert.False(name.Wrap);
                // Estimates the width as characters times font size times the average character
                // width, and allows 30 percent of the list. "SLEW LEFT / RIGHT" has 17 characters,
                // so at size 24 it needs 408 units times the factor.
                Assert.True(name.Value.Length * name.FontSize * Text.CharWidthFactor <= list.SizeDelta.X * 0.3f, $"{name.Value} does not fit");
                rows[name.Value] = value.Value;
            }
        }
        Assert.Equal("F,  Pad X", rows["STOW CRANE"]);
        Assert.Equal("R,  Pad Y", rows["RAISE CRANE"]);
        Assert.Equal("A / D,  Left stick X", rows["SLEW LEFT / RIGHT"]);
        Assert.Equal("Q,  Right bumper", rows["CLOSE GRAPPLE"]);
        Assert.Equal("X,  Pad A", rows["SAW"]);
        Assert.Equal("W,  Up arrow,  Right trigger,  Right mouse button", rows["GAS"]);
        Assert.Equal("E,  D-pad down", rows["ENGINE ON / OFF"]);
        Assert.Contains("ARM DOWN / UP", rows.Keys);
        Assert.Contains("BOOM DOWN / UP", rows.Keys);
        Assert.Contains("TILT HEAD", rows.Keys);
        Assert.Contains("OPEN GRAPPLE", rows.Keys);
        Assert.Contains("CRANE / DRIVE", rows.Keys);
        panel.ShowPage(0);
        Assert.True(panel.gamePage!.ActiveSelf);
    }

    /// <summary>
    /// A size equal to the screen still fits, as the 1280x720 row shows, while 1366x768 rules out
    /// 1600x900 and everything larger.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "1280x720 1600x900 1920x1080")]
    [InlineData(1366, 768, "1280x720")]
    [InlineData(1280, 720, "1280x720")]
    [InlineData(0, 0, "1280x720 1600x900 1920x1080 2560x1440")] // screen unknown: all
    public void Only_window_sizes_that_fit_the_screen_are_offered(int w, int h, string expected)
    {
        List<(int w, int h)> sizes = SettingsPanel.FittingResolutions(new Vector2(w, h));
        Assert.Equal(expected, string.Join(" ", sizes.Select(r => $"{r.w}x{r.h}")));
    }

    /// <summary>Holds one key down from the next frame on.</summary>
    private sealed class KeyScript(Key key) : IInputSource
    {
        /// <summary>
        /// Sets its key on every poll and never releases it, leaving the rest of the frame's keys
        /// as they were.
        /// </summary>
        public void Poll(InputFrame frame, float deltaTime) => frame.Keys[(int)key] = true;
    }
}
