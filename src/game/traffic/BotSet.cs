using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The NPCs allowed on one ground layer: the layer is that of <see cref="objectWithAllowedLayer"/>, the
/// NPCs are pool keys.</summary>
public sealed class BotSet
{
    public GameObject objectWithAllowedLayer = null!;
    public string[] keys = [];
}
