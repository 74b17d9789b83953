/*
 * Checks when a knock on the towing level costs the player time, by calling TakeHit directly with
 * a contact count and a relative speed instead of staging collisions. Level6 loads the scene and
 * makes sure that the countdown runs. The tests then set the remaining time and the time since the
 * last penalty, and read the outcome from the log, the popups and both timers.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Towing;

/// <summary>Hard knocks on the towing level, whose countdown runs.</summary>
public sealed class TowPenaltyTests
{
    private static (GameWorld w, TowController tow, Timer timer) Level6()
    {
        var w = new GameWorld();
        PlayerData.missionLevel = 6;
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow("game");
        w.Frames(1);
        TowController tow = GameObject.FindObjectOfType<TowController>()!;
        Timer timer = GameObject.FindObjectOfType<Timer>()!;
        Assert.True(timer.timerActive);
        return (w, tow, timer);
    }

    private static int Popups() => GameObject.FindObjectsOfType<InGamePopup>().Length;

    /// <summary>
    /// The log gains one such line per penalty, even with the clock stopped, so counting lines
    /// counts penalties.
    /// </summary>
    private static int Booms(GameWorld w) => w.Engine.Log.Lines.Count(l => l == "Boom");

    /// <summary>
    /// Speed 5 is enough but 4.99 is not, while the wait must be longer than 5 s, so exactly 5.0 is
    /// refused. The clock stops at zero: 20 s less 30 gives 0, not -10. With the clock stopped, the
    /// penalty still resets the wait but takes no time and shows no popup.
    /// </summary>
    [Theory]
    // contacts, relative speed, time since the last penalty, timer running, time left -> penalty, time left after
    [InlineData(1, 5.0f, 5.01f, true, 200f, true, 170f)]
    [InlineData(3, 12f, 60f, true, 30.5f, true, 0.5f)]
    [InlineData(1, 8f, 6f, true, 30f, true, 0f)]
    [InlineData(1, 8f, 6f, true, 20f, true, 0f)]
    [InlineData(1, 4.99f, 6f, true, 200f, false, 200f)]
    [InlineData(0, 8f, 6f, true, 200f, false, 200f)]
    [InlineData(1, 8f, 5.0f, true, 200f, false, 200f)]
    [InlineData(1, 8f, 6f, false, 200f, true, 200f)]
    public void A_hard_knock_costs_thirty_seconds_of_a_running_clock(int contacts, float speed, float sinceLast, bool timerActive,
        float left, bool penalty, float leftAfter)
    {
        var (w, tow, timer) = Level6();
        timer.timerActive = timerActive;
        timer.residualTime = left;
        tow.damageTimer = sinceLast;
        // Counted beforehand because only the increase matters, whatever popups the scene already
        // shows.
        int popups = Popups();

        tow.TakeHit(contacts, speed);

        Assert.Equal(penalty ? 1 : 0, Booms(w));
        Assert.Equal(penalty ? 0f : sinceLast, tow.damageTimer);
        Assert.Equal(leftAfter, timer.residualTime, 3);
        Assert.Equal(penalty && timerActive ? popups + 1 : popups, Popups());
        if (penalty && timerActive) Assert.Contains(GameObject.FindObjectsOfType<InGamePopup>(), p => p.text.Text == "-30 sec");
    }

    [Fact]
    public void At_most_one_penalty_is_taken_in_five_seconds()
    {
        var (w, tow, timer) = Level6();
        GameManager.instance!.Play();
        timer.residualTime = 300f;
        tow.damageTimer = 6f;
        tow.TakeHit(1, 9f);
        Assert.Equal(1, Booms(w));
        w.Frames(100);
        tow.TakeHit(1, 9f);
        tow.TakeHit(2, 20f);
        Assert.Equal(1, Booms(w));
        // 100 and 155 frames of 0.02 s make 5.1 s since the first penalty. The refused hits in
        // between must not have restarted the wait.
        w.Frames(155);
        tow.TakeHit(1, 9f);
        Assert.Equal(2, Booms(w));
        // Two penalties take 300 to 240, and the running clock loses about 5.1 s more, giving
        // roughly 234.9.
        Assert.InRange(timer.residualTime, 234f, 236f);
    }
}
