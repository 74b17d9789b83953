using System.Globalization;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Which menu screen shows: the title while no panel is open; Esc closes the topmost panel.</summary>
public class MenuNavigator : Behaviour
{
    public GameObject title = null!;
    /// <summary>Panels from the bottom of the stack to the top (Esc closes the last active one).</summary>
    public GameObject[] panels = [];
    public Text? goldText;
    public SettingsPanel? settings;

    private int _shownGold = int.MinValue;

    protected override void Awake() => PauseMenu.RegisterInput(EngineCore.Current.Input);

    protected override void Update()
    {
        if (!Input.GetButtonDown(PauseMenu.PauseAction)) return;
        if (settings != null && settings.IsCapturing) return;
        Back();
    }

    public void Back()
    {
        for (int i = panels.Length - 1; i >= 0; i--)
        {
            if (!panels[i].ActiveSelf) continue;
            panels[i].SetActive(false);
            return;
        }
    }

    public void Show(GameObject panel) => panel.SetActive(true);

    protected override void LateUpdate()
    {
        bool any = false;
        foreach (GameObject p in panels) any |= p.ActiveSelf;
        if (title.ActiveSelf == any) title.SetActive(!any);
        if (goldText != null && PlayerData.Gold != _shownGold)
        {
            _shownGold = PlayerData.Gold;
            goldText.Value = _shownGold.ToString(CultureInfo.InvariantCulture);
        }
    }
}
