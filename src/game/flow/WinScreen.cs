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

    private bool _counting;
    private float _counted;

    public void Show(int reward)
    {
        GameManager.instance!.Pause();
        // Asked again for the same win (the level controller, which pays, and then the mission controller): the
        // count of what was paid stands, rather than starting over from nought.
        bool again = GameObject.ActiveSelf && (_counting || _counted >= money_anim_time);
        GameObject.SetActive(true);
        if (again) return;
        AudioManager.instance?.PlaySound("win");
        this.reward = reward;
        _counted = 0f;
        anim.Play("WinScreen", 0, 0f);
        AE_ShowMoney();
    }

    public void AE_ShowMoney()
    {
        StopCoroutine("cr_MoneyTick");
        _counting = true;
        StartCoroutine("cr_MoneyTick");
    }

    // Switching the screen off stops its routines: back on, an unfinished count goes on from where it stood rather
    // than staying on a part of the reward.
    protected override void OnEnable()
    {
        if (_counting) StartCoroutine("cr_MoneyTick");
    }

    public IEnumerator cr_MoneyTick()
    {
        while (_counted < money_anim_time)
        {
            money.Value = ((int)(_counted / money_anim_time * reward)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _counted += Time.UnscaledDeltaTime;
            yield return null;
        }
        money.Value = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _counting = false;
    }
}
