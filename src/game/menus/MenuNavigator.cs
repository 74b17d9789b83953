using System.Globalization;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Which menu screen shows: the title while no panel is open; Esc closes the topmost panel.</summary>
public class MenuNavigator : Behaviour
{
    public GameObject title = null!;
    /// <summary>Panels from the bottom of the stack to the top (Esc closes the last active one).</summary>
    public GameObject[] panels = [];
    /// <summary>Panels that open over a screen and leave it showing (a confirmation over the settings).</summary>
    public GameObject[] dialogs = [];
    public Text? goldText;
    public SettingsPanel? settings;

    private int _shownGold = int.MinValue;
    private CanvasGroup?[] _groups = [];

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

    /// <summary>Only the topmost screen shows: one left open beneath it (the mode choice under the mission grid)
    /// would show its title through the cards. Hidden, not closed, so Esc and BACK still step back to it.</summary>
    private void HideCoveredScreens()
    {
        if (_groups.Length != panels.Length) _groups = new CanvasGroup?[panels.Length];
        int top = -1;
        for (int i = panels.Length - 1; i >= 0 && top < 0; i--)
            if (panels[i].ActiveSelf && Array.IndexOf(dialogs, panels[i]) < 0) top = i;
        for (int i = 0; i < panels.Length; i++)
        {
            bool covered = i < top && panels[i].ActiveSelf;
            CanvasGroup? g = _groups[i];
            if (g == null)
            {
                if (!covered) continue;
                g = _groups[i] = panels[i].GetComponent<CanvasGroup>() ?? panels[i].AddComponent<CanvasGroup>();
            }
            g.Alpha = covered ? 0f : 1f;
            g.Interactable = g.BlocksRaycasts = !covered;
        }
    }

    protected override void LateUpdate()
    {
        bool any = false;
        foreach (GameObject p in panels) any |= p.ActiveSelf;
        if (title.ActiveSelf == any) title.SetActive(!any);
        HideCoveredScreens();
        if (goldText != null && PlayerData.Gold != _shownGold)
        {
            _shownGold = PlayerData.Gold;
            goldText.Value = _shownGold.ToString(CultureInfo.InvariantCulture);
        }
    }
}
