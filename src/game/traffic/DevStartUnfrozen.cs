using System.Globalization;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>For development: with "dev.startUnfrozen" set, the level runs without waiting for Play (and skips the tutorial), and
/// "dev.startAt" ("x,z,yaw") puts the truck somewhere else first. Used to look at traffic without driving there.</summary>
public class DevStartUnfrozen : Behaviour
{
    protected override void Start()
    {
        Settings s = EngineCore.Current.Settings;
        GameManager? gm = GameManager.instance;
        if (gm == null) return;
        string at = s.GetString("dev.startAt", "");
        string[] parts = at.Split(',');
        if (parts.Length == 3
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float yaw))
        {
            gm.player.SetPositionAndRotation(WorldLayout.OnGround(x, z, 0.9f), Quat.Euler(0, yaw, 0));
            gm.OnPlayerPlaced();
        }
        if (!s.GetBool("dev.startUnfrozen", false)) return;
        gm.tutorialObject.SetActive(false);
        gm.Play();
    }
}
