using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The crane operator's eye: it sits on the turret, so it turns with the crane, and faces the claws, so
/// the player aims the grapple at a trunk from it.</summary>
public class CraneOperatorView : Behaviour
{
    /// <summary>Where the claws are (the head's frame); looked at a little below, where they close.</summary>
    public Transform? claws;
    public float belowClaws = 0.9f;

    protected override void Update() => Aim();

    public void Aim()
    {
        if (claws == null) return;
        Vector3 at = claws.Position - Vec.Up * belowClaws;
        if ((at - Transform.Position).LengthSquared() > 0.25f) Transform.LookAt(at);
    }
}
