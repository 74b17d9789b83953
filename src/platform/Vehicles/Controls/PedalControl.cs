using System.Runtime.CompilerServices;
using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

public enum PedalType { Gas, Brake, Left, Right, Handbrake, Boost }

/// <summary>An on-screen hold control: pressed while the pointer is down on it; its input eases towards 1 while
/// pressed and back to 0 when let go.</summary>
public class PedalControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public PedalType pedalType;
    public bool pressing;
    public float input;
    /// <summary>Per second, rising while pressed and falling when released.</summary>
    public float sensitivity = 5f;
    public float gravity = 8f;

    private sealed class Hooks { public Action? GasSound; }
    private static readonly ConditionalWeakTable<EngineCore, Hooks> s_hooks = new();

    /// <summary>Starts the gas sound of the current engine; the game's audio manager sets it (its gas source).
    /// Null plays nothing.</summary>
    public static Action? GasSound
    {
        get => EngineCore.CurrentOrNull is { } engine && s_hooks.TryGetValue(engine, out Hooks? h) ? h.GasSound : null;
        set => s_hooks.GetOrCreateValue(EngineCore.Current).GasSound = value;
    }

    public void OnPointerDown(PointerEventData eventData) => Press();
    public void OnPointerUp(PointerEventData eventData) => Release();

    public void Press()
    {
        pressing = true;
        if (Name == "Gas") GasSound?.Invoke();
    }

    public void Release()
    {
        pressing = false;
    }

    protected override void Update()
    {
        float target = pressing ? 1f : 0f;
        input = Mathf.MoveTowards(input, target, (pressing ? sensitivity : gravity) * Time.UnscaledDeltaTime);
    }
}
