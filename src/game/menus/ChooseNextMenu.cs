using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Sends its button to the steering choice on the very first menu start, to the mode choice after.</summary>
public class ChooseNextMenu : Behaviour
{
    public GameObject chooseSteering = null!;
    public GameObject chooseGameMode = null!;

    protected override void Start()
    {
        Button button = GetComponent<Button>()!;
        if (PlayerData.menuSteeringChoose == 1)
        {
            // Cleared at menu start, not on the press: the choice is offered once even if the player never presses.
            PlayerData.menuSteeringChoose = 0;
            PlayerData.instance!.SaveData();
            button.OnClick.AddListener(() => chooseSteering.SetActive(true));
        }
        else
        {
            button.OnClick.AddListener(() => chooseGameMode.SetActive(true));
        }
    }
}
