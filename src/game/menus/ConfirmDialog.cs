using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A yes/no card over the screen for actions that cannot be undone.</summary>
public class ConfirmDialog : Behaviour
{
    public Text messageText = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    private Action? _onYes;

    protected override void Awake()
    {
        yesButton.OnClick.AddListener(Yes);
        noButton.OnClick.AddListener(No);
    }

    public void Ask(string message, Action onYes)
    {
        messageText.Value = message;
        _onYes = onYes;
        GameObject.SetActive(true);
    }

    public void Yes()
    {
        Action? a = _onYes;
        _onYes = null;
        GameObject.SetActive(false);
        a?.Invoke();
    }

    public void No()
    {
        _onYes = null;
        GameObject.SetActive(false);
    }
}
