/*
 * Builds one line of text from the engine's counters, the player's pose, the mission counts and
 * the gold, using the invariant culture so it reads the same under every locale.
 */
using System.Globalization;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>One line that says where a run ended: frames, the truck's pose and the mission counters.</summary>
public static class RunSummary
{
    public static string Describe(EngineCore engine)
    {
        // The given engine stays the current one after the call returns.
        EngineCore.Current = engine;
        var c = CultureInfo.InvariantCulture;
        string truck = "no truck";
        GameManager? gm = GameManager.instance;
        // Without a living manager "no truck" stands and the mission counters are left out.
        if (gm != null && gm.IsAlive)
        {
            Vector3 p = gm.player.Position;
            Vector3 e = gm.player.EulerAngles;
            truck = string.Format(c, "truck ({0:0.000}, {1:0.000}, {2:0.000}) yaw {3:0.00}", p.X, p.Y, p.Z, e.Y);
            truck += string.Format(c, ", felled {0}, delivered {1}", gm.taskController.CurrentTreesChoped, gm.taskController.CurrentTreesDelivered);
        }
        return string.Format(c, "frames {0}, steps {1}, {2}, gold {3}", engine.FrameCount, engine.StepCount, truck, PlayerData.Gold);
    }
}
