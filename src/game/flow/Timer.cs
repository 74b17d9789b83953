/*
 * Runs a countdown on the levels listed in a table and keeps the clock hidden on the others. Start
 * looks up the mission level in levels, takes the seconds from the same index of time and starts a
 * coroutine that ticks once a second. At zero the coroutine invokes TimeRunOut, whose own handler
 * ends the game unless the mission was completed first.
 */
using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The countdown of timed mission levels: minutes:seconds, game over when it runs out.</summary>
public class Timer : Behaviour
{
    public Text timerText = null!;
    public GameObject timerObj = null!;
    public float residualTime;
    public bool timerActive;
    /// <summary>
    /// Paired by index with time, which must reach at least as far; if a level is listed twice, the
    /// last entry's time is used.
    /// </summary>
    public int[] levels = [];
    public float[] time = [];

    private bool missionComplete;
    private readonly CallbackList TimeRunOut = new();

    public void SubscribeTimeRunOut(Action handler) => TimeRunOut.Subscribe(handler);
    public void UnsubscribeTimeRunOut(Action handler) => TimeRunOut.Unsubscribe(handler);

    protected override void Start()
    {
        timerText.GameObject.SetActive(false);
        timerObj.SetActive(false);
        timerActive = false;
        int index = -1;
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] != PlayerData.missionLevel) continue;
            timerText.GameObject.SetActive(true);
            timerObj.SetActive(true);
            timerActive = true;
            TimeRunOut.Subscribe(OnTimeRunOut);
            index = i;
        }
        if (index >= 0) StartCountDown(time[index]);
        GameManager.instance!.taskController.MissionCompleted.Subscribe(PlayerCompletedMission);
    }

    public void StartCountDown(float seconds)
    {
        residualTime = seconds;
        timerText.Value = Format(seconds);
        StartCoroutine(CountDown(), "CountDown");
    }

    /// <summary>
    /// The clock text catches up at the next tick; once the countdown has ended, added time does
    /// not restart it.
    /// </summary>
    public void AddTime(float amountOfTime) => residualTime += amountOfTime;

    private IEnumerator CountDown()
    {
        while (residualTime > 0f)
        {
            yield return Wait.Seconds(1f);
            residualTime -= 1f;
            if (residualTime < 0f) residualTime = 0f;
            timerText.Value = Format(residualTime);
        }
        TimeRunOut.Invoke();
    }

    /// <summary>"{0:D2}:{1:D2}" of the minutes and seconds parts; an hour or more drops its hours.</summary>
    public static string Format(float seconds)
    {
        // 3725 seconds is 1 h 2 min 5 s and gives "02:05"; fractions of a second are dropped.
        var span = TimeSpan.FromSeconds(seconds);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    private void PlayerCompletedMission() => missionComplete = true;

    /// <summary>
    /// Completing the mission does not stop the countdown, so this still runs then and only
    /// switches the object off.
    /// </summary>
    private void OnTimeRunOut()
    {
        if (missionComplete) GameObject.SetActive(false);
        else GameManager.instance!.GameOver();
    }
}
