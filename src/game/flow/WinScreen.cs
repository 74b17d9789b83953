using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The level-complete screen: freezes the game and counts the reward up over one second of real time.</summary>
public class WinScreen : Behaviour
{
    public Text money = null!;
    public Animator anim = null!;
    private float money_anim_time = 1.0f;
    private int reward;

    public void Show(int reward)
    {
        GameManager.instance!.Pause();
        GameObject.SetActive(true);
        AudioManager.instance?.PlaySound("win");
        this.reward = reward;
        anim.Play("WinScreen", 0, 0f);
        AE_ShowMoney();
    }

    public void AE_ShowMoney() => StartCoroutine("cr_MoneyTick");

    public IEnumerator cr_MoneyTick()
    {
        float t = 0f;
        while (t < money_anim_time)
        {
            money.Value = ((int)(t / money_anim_time * reward)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        money.Value = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
