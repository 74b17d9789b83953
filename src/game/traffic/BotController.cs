using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The NPC spawner (its full behaviour arrives with the traffic work).</summary>
public class BotController : Behaviour
{
    public static BotController? Instance;
    public void Init() => Instance = this;
}
