using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Keeps a hitched body where it belongs behind the truck when the level moves the truck to its start,
/// before the hitch joint takes its rest pose at the first physics step.</summary>
public class TrailerDock : Behaviour
{
    public Transform truck = null!;
    /// <summary>This body's position in the truck's space.</summary>
    public Vector3 offset;

    protected override void Start()
    {
        Vector3 p = truck.TransformPoint(offset);
        p.Y = WorldLayout.HeightAt(p.X, p.Z) + (Transform.Position.Y - WorldLayout.HeightAt(Transform.Position.X, Transform.Position.Z));
        Transform.SetPositionAndRotation(p, truck.Rotation);
    }
}
