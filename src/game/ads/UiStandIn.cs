using TimberHaul.Engine;

namespace TimberHaul.Game.AdsUiStandIn;

// Temporary: the engine's UI model is not on main yet. Removed when it lands.
public sealed class Text : Behaviour { public string text = ""; }
public sealed class Button : Behaviour { public readonly CallbackList OnClick = new(); }
public sealed class EventSystem : Behaviour
{
    public static EventSystem? Current;
    protected override void Awake() => Current = this;
}
