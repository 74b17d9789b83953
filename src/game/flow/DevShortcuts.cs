using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Testers' shortcuts, only in development builds: settings "dev.screen" = "win" or "lose" ends the level
/// that way a moment after it starts, and "dev.play" starts it without the start button.</summary>
public class DevShortcuts : Behaviour
{
    private int _frames;

    protected override void Update()
    {
        if (!Application.IsDevelopmentBuild) { Enabled = false; return; }
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        Settings s = EngineCore.Current.Settings;
        if (++_frames == 5 && s.GetBool("dev.play", false)) gm.Play();
        if (_frames != 20) return;
        if (s.GetString("dev.screen", "") != "") Quorvane.Utilites.QVAdsManager.Instance?.CloseFakeAd();
        switch (s.GetString("dev.screen", ""))
        {
            case "win": gm.taskController.CompleteMission(); break;
            case "lose": gm.GameOver(); break;
        }
    }
}
