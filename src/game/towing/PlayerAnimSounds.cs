using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Targets for the tow-arm animation's events; the arm has no sound of its own yet.</summary>
public class PlayerAnimSounds : Behaviour
{
    public void PlayTowSound() { }

    public void StopTowSound() { }
}
