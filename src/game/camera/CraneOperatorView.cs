using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The crane operator's eye: it sits on the turret, so it turns with the crane, and faces the claws, so
/// the player aims the grapple at a trunk from it.</summary>
public class CraneOperatorView : Behaviour
{
    /// <summary>Where the claws are (the head's frame); looked at a little below, where they close.</summary>
    public Transform? claws;
    public float belowClaws = 0.9f;
    /// <summary>The way the boom points (the turret); the view looks out along it while the claws are folded in
    /// close (stowed), rather than at them.</summary>
    public Transform? turret;
    public float nearClaws = 4f;

    protected override void Update() => Aim();

    public void Aim()
    {
        if (claws == null) return;
        Vector3 eye = Transform.Position;
        Vector3 at = claws.Position - Vec.Up * belowClaws;
        Vector3 flat = at - eye;
        flat.Y = 0f;
        if (flat.Length() < nearClaws && turret != null)
        {
            Vector3 outward = turret.Forward;
            outward.Y = 0f;
            if (outward.LengthSquared() > 1e-4f) at = eye + Vector3.Normalize(outward) * 10f - Vec.Up * 4f;
        }
        if ((at - eye).LengthSquared() > 0.25f) Transform.LookAt(at);
    }
}
