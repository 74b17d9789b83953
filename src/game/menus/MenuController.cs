using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The menu's mode and level choice: free ride starts at once, missions open the grid of the levels
/// reached so far.</summary>
public class MenuController : Behaviour
{
    public const int LevelCount = 15;

    public Sprite? lvl_opened;
    public Button[] lvl_buttons = [];
    public GameObject levelsContainer = null!;
    internal bool openAllLevels;
    public GameRegime gameRegime = GameRegime.Free;
    public string levelName = "";

    protected override void Start() => PlayerData.instance!.LoadData();

    public void SetGameRegimeFree() => gameRegime = GameRegime.Free;
    public void SetGameRegimeMissions() => gameRegime = GameRegime.Missions;

    public void OnSceneChonsen(string sceneName)
    {
        levelName = sceneName;
        if (gameRegime == GameRegime.Free)
        {
            LoadLevel(0, sceneName);
            return;
        }
        OpenLevels();
        levelsContainer.SetActive(true);
    }

    public void OpenLevels()
    {
        int n = openAllLevels ? LevelCount : PlayerData.highestLevel;
        for (int i = 0; i < n; i++)
        {
            lvl_buttons[i].Interactable = true;
            Unlock(lvl_buttons[i]);
        }
        if (PlayerData.highestLevel < 1) PlayerData.highestLevel += 1;
        Button newest = lvl_buttons[PlayerData.highestLevel - 1];
        newest.Interactable = true;
        // The keys and the pad start on the newest level.
        foreach (Button b in lvl_buttons) b.NavigationDefault = b == newest;
        if (newest.GetComponent<Image>() is Image img) img.Sprite = lvl_opened;
        Unlock(lvl_buttons[0]);
    }

    private static void Unlock(Button b)
    {
        Image? lockImage = b.Transform.GetChild(1).GetComponent<Image>();
        if (lockImage != null) lockImage.Enabled = false;
        Text? number = b.GetComponentInChildren<Text>(includeInactive: true);
        if (number != null)
        {
            number.Enabled = true;
            number.GameObject.SetActive(true);
        }
    }

    public void LoadLevel(int lvl) => LoadLevel(lvl, levelName);

    public void LoadLevel(int lvl, string scene)
    {
        PlayerData.missionLevel = lvl;
        SceneManager.LoadScene(scene);
    }

    public void ClearData()
    {
        Prefs.DeleteAll();
        // Written at once, so an erase the player confirmed holds even if the app is killed next.
        Prefs.Save();
    }
}
