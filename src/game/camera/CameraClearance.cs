using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Keeps a camera that sits on a point of the vehicle out of the ground, trees and walls: the view is
/// pulled in along the line from the vehicle to the point until it is clear. The chase and orbit cameras do their
/// own checks; this only acts while the camera has a parent.</summary>
public class CameraClearance : Behaviour
{
    public Transform? vehicle;
    public float clearance = 0.35f;
    /// <summary>Where the line of sight starts, above the vehicle's origin.</summary>
    public float anchorHeight = 1.5f;

    private Rigidbody? _body;
    private Transform? _bodyOf;

    protected override void LateUpdate()
    {
        Transform? point = Transform.Parent;
        if (point == null || vehicle == null) return;
        if (_bodyOf != vehicle)
        {
            _bodyOf = vehicle;
            _body = vehicle.GameObject.GetComponentInParent<Rigidbody>();
        }

        Vector3 wanted = point.Position;
        Vector3 pos = wanted;
        Vector3 anchor = vehicle.Position + Vec.Up * anchorHeight;
        Vector3 toPoint = wanted - anchor;
        float len = toPoint.Length();
        if (len > 0.01f && Physics.Raycast(anchor, toPoint / len, out RaycastHit hit, len + clearance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _body))
            pos = anchor + toPoint / len * MathF.Max(hit.Distance - clearance, 0f);

        // Never below the ground under the camera; the probe starts just above the vehicle so branches overhead
        // do not lift the view.
        float probeTop = MathF.Max(vehicle.Position.Y + 2f, pos.Y + 1f);
        if (Physics.Raycast(new Vector3(pos.X, probeTop, pos.Z), Vec.Down, out RaycastHit ground, probeTop - pos.Y + clearance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _body)
            && pos.Y < ground.Point.Y + clearance)
            pos.Y = ground.Point.Y + clearance;

        if (pos != wanted) Transform.Position = pos;
        else if (Transform.LocalPosition != Vector3.Zero) Transform.LocalPosition = Vector3.Zero;
    }
}
