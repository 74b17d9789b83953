using TimberHaul.Engine;

namespace TimberHaul.Game.Tests;

/// <summary>Keys held down for as long as they are in <see cref="Down"/>, as a desktop keyboard reports them.</summary>
internal sealed class KeySource : IInputSource
{
    public readonly HashSet<Key> Down = new();

    public void Poll(InputFrame frame, float deltaTime)
    {
        Array.Clear(frame.Keys);
        foreach (Key k in Down) frame.Keys[(int)k] = true;
    }
}
