/*
 * Holds one pending action between Ask, which fills in the texts and shows the card, and the
 * button press that answers it. Yes hides the card and runs the action, No drops it, and a second
 * Ask before an answer replaces the first.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A yes/no card over the screen for actions that cannot be undone.</summary>
public class ConfirmDialog : Behaviour
{
    public Text messageText = null!;
    public Button yesButton = null!;
    public Button noButton = null!;

    private Action? _onYes;
    private string? _yesLabel, _noLabel;

    public bool IsOpen => GameObject.ActiveSelf;

    protected override void Awake()
    {
        yesButton.OnClick.AddListener(Yes);
        noButton.OnClick.AddListener(No);
    }

    public void Ask(string message, Action onYes) => Ask(message, onYes, null, null);

    /// <summary>Asks with its own answers on the two buttons (null keeps the scene's labels).</summary>
    public void Ask(string message, Action onYes, string? yesLabel, string? noLabel)
    {
        // Kept from the first Ask that finds a label, so a later null brings back the scene's
        // wording and not the last custom one.
        _yesLabel ??= Label(yesButton)?.Value;
        _noLabel ??= Label(noButton)?.Value;
        if (Label(yesButton) is Text y) y.Value = yesLabel ?? _yesLabel ?? "";
        if (Label(noButton) is Text n) n.Value = noLabel ?? _noLabel ?? "";
        messageText.Value = message;
        _onYes = onYes;
        GameObject.SetActive(true);
    }

    private static Text? Label(Button b) => b.GetComponentInChildren<Text>(includeInactive: true);

    public void Yes()
    {
        // Cleared and hidden before the call, so the action can itself Ask again without its new
        // question being closed.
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
