using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Tells the player on the lose screen why the mission was lost when the countdown ran out, so a lost
/// timed mission never reads like a crash or a wrong turn.</summary>
public class LoseReason : Behaviour
{
    public const string TimeRanOut = "Time ran out";

    public Timer timer = null!;
    public Text reason = null!;

    protected override void Start()
    {
        reason.Value = "";
        timer.SubscribeTimeRunOut(OnTimeRunOut);
    }


    private void OnTimeRunOut() => reason.Value = TimeRanOut;
}
