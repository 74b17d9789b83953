using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Opens one fixed address from its button.</summary>
public class OpenUrl : Behaviour
{
    public string link = "";

    public void OpenLink() => Application.OpenURL(link);
}
