using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Switches between the driving and the crane controls: the mode buttons, Tab and the pad's Back.</summary>
public class CraneModeSwitch : Behaviour
{
    public GameObject driverGUI = null!;
    public GameObject craneGUI = null!;

    protected override void Awake() => CraneControls.Register(EngineCore.Current.Input);

    protected override void Update()
    {
        if (Input.GetButtonDown(CraneControls.ToggleMode)) Toggle();
    }

    public void Toggle()
    {
        // Nothing to switch once the level has hidden both panels (win or game over).
        if (!driverGUI.ActiveSelf && !craneGUI.ActiveSelf) return;
        bool crane = !craneGUI.ActiveSelf;
        driverGUI.SetActive(!crane);
        craneGUI.SetActive(crane);
    }
}
