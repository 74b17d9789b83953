using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Follows the player's vehicle from behind and above, easing into turns, never below the ground or
/// behind a wall between it and the vehicle.</summary>
public class ChaseCamera : Behaviour
{
    public Transform? playerCar;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 2.5f;
    public float rotationDamping = 3f;
    /// <summary>The point looked at, above the vehicle's origin.</summary>
    public float lookAtHeight = 1.5f;
    /// <summary>Closest the camera may come to the ground or an obstacle.</summary>
    public float clearance = 0.6f;

    private float _yaw;
    private float _height;
    private bool _placed;

    protected override void OnEnable() => _placed = false;

    private Transform? _bodyOf;
    private Rigidbody? _body;

    /// <summary>The followed vehicle's own body, which camera rays look past.</summary>
    private Rigidbody? Ignored()
    {
        if (_bodyOf != playerCar)
        {
            _bodyOf = playerCar;
            _body = playerCar?.GameObject.GetComponentInParent<Rigidbody>();
        }
        return _body;
    }

    protected override void LateUpdate()
    {
        if (playerCar == null) return;
        float dt = Time.DeltaTime;
        Vector3 target = playerCar.Position;
        Vector3 fwd = playerCar.Forward;
        float wantedYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        float wantedHeight = target.Y + height;
        if (!_placed)
        {
            _yaw = wantedYaw;
            _height = wantedHeight;
            _placed = true;
        }
        else
        {
            _yaw = Mathf.LerpAngle(_yaw, wantedYaw, 1f - MathF.Exp(-rotationDamping * dt));
            _height += (wantedHeight - _height) * (1f - MathF.Exp(-heightDamping * dt));
        }

        Vector3 back = Quat.Euler(0f, _yaw, 0f).Rotate(Vec.Back);
        Vector3 pos = target + back * distance;
        pos.Y = _height;

        Vector3 look = target + Vec.Up * lookAtHeight;
        // Something between the vehicle and the camera: come in front of it.
        Vector3 toCam = pos - look;
        float len = toCam.Length();
        if (len > 0.01f && Physics.Raycast(look, toCam / len, out RaycastHit block, len, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, Ignored()))
            pos = look + toCam / len * MathF.Max(block.Distance - clearance, 1f);
        // Never sink into the ground. The probe starts no higher than needed, so branches overhead do not lift it.
        float probeHeight = MathF.Max(0f, playerCar.Position.Y + 2f - pos.Y) + 1f;
        if (Physics.Raycast(pos + Vec.Up * probeHeight, Vec.Down, out RaycastHit ground, probeHeight + clearance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, Ignored()) && pos.Y < ground.Point.Y + clearance)
            pos.Y = ground.Point.Y + clearance;

        Transform.Position = pos;
        Transform.LookAt(look);
    }
}
