using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The on-screen message box that shows the mission description.</summary>
public class TextManager : Behaviour
{
    public GameObject textObject = null!;

    public void ShowText(string text)
    {
        textObject.SetActive(true);
        Text? target = textObject.GetComponentInChildren<Text>();
        if (target != null) target.Value = text;
    }
}
