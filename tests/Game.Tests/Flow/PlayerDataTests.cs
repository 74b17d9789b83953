/*
 * Exercises the saved progress: default values, what reaches progress.json and comes back, which
 * callbacks fire, and what happens to a second component. A GameWorld is built before Create in
 * the tests that need the component, because the static state of PlayerData goes with the newest
 * engine. Tests that pass _dir share it between their own worlds, while xUnit makes a new class
 * instance, and so a new folder, for each test.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Flow;

public sealed class PlayerDataTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "th-pd-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Some tests never create the folder; the DirectoryNotFoundException that follows is an
    /// IOException, so the catch covers it.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static PlayerData Create() => new GameObject("PlayerData").AddComponent<PlayerData>();

    [Fact]
    public void First_run_has_the_defaults_and_writes_nothing_until_the_first_save()
    {
        var w = new GameWorld(_dir);
        PlayerData pd = Create();
        Assert.Same(pd, PlayerData.instance);
        Assert.Equal(1500, PlayerData.Gold);
        Assert.Equal((1, 1, 1, 1, 0, 1, 0), (PlayerData.highestLevel, PlayerData.breaksLevel, PlayerData.engineLevel, PlayerData.towLevel,
            PlayerData.tutorialCompleted, PlayerData.menuSteeringChoose, PlayerData.steeringType));
        // Creating the component loads the defaults but must not write them.
        Assert.False(File.Exists(w.Engine.Store.FilePath));
        pd.SaveData();
        string json = File.ReadAllText(w.Engine.Store.FilePath);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // The arrays are compared in order, so renaming or moving a key fails here. HigestLevel is
        // the spelling on disk, and another one would not match saves already written.
        Assert.Equal(new[] { "GoldCurrent", "PlayerLevel", "HigestLevel", "Breaks", "Engine", "Tow", "Steering", "Tutorial", "MenuSteeringChoose" },
            doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
    }

    [Fact]
    public void Saved_progress_is_read_back_after_a_restart()
    {
        var w = new GameWorld(_dir);
        PlayerData pd = Create();
        PlayerData.Gold = 4321;
        PlayerData.highestLevel = 7;
        PlayerData.engineLevel = 3;
        // No SaveData follows, so this call has to store the gold and levels set above along with
        // the steering.
        pd.SetSteeringType(2);
        // A new process: fresh static state, a new engine on the same folder.
        var w2 = new GameWorld(_dir);
        Create();
        Assert.Equal((4321, 7, 3, 2), (PlayerData.Gold, PlayerData.highestLevel, PlayerData.engineLevel, PlayerData.steeringType));
    }

    [Fact]
    public void Clear_then_load_restores_defaults_but_keeps_steering_and_mission_level()
    {
        new GameWorld(_dir);
        PlayerData pd = Create();
        PlayerData.Gold = 9;
        pd.SetSteeringType(3);
        PlayerData.missionLevel = 5;
        // SetSteeringType has already stored the 9, so getting 1500 back means the stored gold is
        // dropped as well.
        pd.ClearData();
        pd.LoadData();
        Assert.Equal((1500, 3, 5), (PlayerData.Gold, PlayerData.steeringType, PlayerData.missionLevel));
    }

    [Fact]
    public void Callbacks_gold_on_every_write_and_tutorial_once()
    {
        new GameWorld();
        PlayerData pd = Create();
        int gold = 0, tut = 0;
        PlayerData.GoldChanged.Subscribe(() => gold++);
        PlayerData.TutorialComplitedEvent.Subscribe(() => tut++);
        // Assigning an equal value still counts as a write: the setter notifies without comparing.
        PlayerData.Gold = PlayerData.Gold;
        pd.TutorialCompleted();
        pd.TutorialCompleted();
        Assert.Equal((1, 1), (gold, tut));
    }

    [Fact]
    public void A_second_copy_removes_itself_without_reloading()
    {
        var w = new GameWorld(_dir);
        PlayerData first = Create();
        PlayerData.Gold = 77; // not saved: a reload would lose it
        w.Engine.RegisterScene("again", () => new GameObject("PlayerData").AddComponent<PlayerData>());
        w.Engine.LoadSceneNow("again");
        Assert.Same(first, PlayerData.instance);
        Assert.Equal(77, PlayerData.Gold);
        Assert.Single(GameObject.FindObjectsOfType<PlayerData>());
    }

    [Fact]
    public void Price_tables_top_out_at_ten_thousand()
    {
        Assert.Equal(11, PlayerData.EngineUpgrade.Count);
        Assert.Equal(1000, PlayerData.BreaksUpgrade[1]);
        Assert.Equal(10000, PlayerData.TowUpgrade[10]);
        Assert.Equal(10000, PlayerData.EngineUpgrade[11]);
        Assert.False(PlayerData.EngineUpgrade.ContainsKey(0));
        Assert.False(PlayerData.EngineUpgrade.ContainsKey(12));
    }
}
