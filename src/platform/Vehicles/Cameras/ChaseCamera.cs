using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Follows the player's vehicle from behind and above, easing into turns, never below the ground or
/// behind a wall between it and the vehicle.</summary>
[UpdateOrder(UpdateOrderAttribute.PlacesCamera)]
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
    /// <summary>How much further back and higher the camera sits while the vehicle tows a car, so the car behind
    /// does not fill the view.</summary>
    public float towDistance = 9f;
    public float towHeight = 2.5f;
    /// <summary>How far ahead of the vehicle the camera aims, so the road ahead fills the view rather than what
    /// the vehicle pulls.</summary>
    public float lookAhead;

    private float _towBlend;

    private float _yaw;
    private float _height;
    private bool _placed;

    protected override void OnEnable() => _placed = false;

    private readonly VehicleParts _parts = new();
    private ICameraGuard? _guard;
    private bool _guardLooked;

    private Transform? _controllerOf;
    private VehicleController? _controller;

    private VehicleController? Controller()
    {
        if (_controllerOf != playerCar)
        {
            _controllerOf = playerCar;
            _controller = playerCar?.GetComponent<VehicleController>();
        }
        return _controller;
    }

    private ICameraGuard? Guard()
    {
        if (!_guardLooked)
        {
            _guardLooked = true;
            _guard = GetComponent<ICameraGuard>();
        }
        return _guard;
    }

    protected override void LateUpdate()
    {
        if (playerCar == null) return;
        float dt = Time.DeltaTime;
        Vector3 target = playerCar.Position;
        Vector3 fwd = playerCar.Forward;
        float wantedYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        bool towing = Controller() is { towCoupled: true };
        _towBlend += ((towing ? 1f : 0f) - _towBlend) * (1f - MathF.Exp(-1.5f * dt));
        float wantedHeight = target.Y + height + towHeight * _towBlend;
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
        Vector3 pos = target + back * (distance + towDistance * _towBlend);
        pos.Y = _height;

        _parts.Track(playerCar);
        Vector3 pivot = target + Vec.Up * lookAtHeight;
        // Something that stays put between the vehicle and the camera: come in front of it. The vehicle's own parts
        // (crane, a held log, the trailer, a towed car) never count.
        Vector3 toCam = pos - pivot;
        float len = toCam.Length();
        if (len > 0.01f && _parts.NearestFixedObstacle(pivot, toCam / len, len) is float blockDistance)
            pos = pivot + toCam / len * MathF.Max(blockDistance - clearance, 1f);
        // Never sink into the ground. The probe starts no higher than needed, so branches overhead do not lift it.
        float probeHeight = MathF.Max(0f, playerCar.Position.Y + 2f - pos.Y) + 1f;
        if (Physics.Raycast(pos + Vec.Up * probeHeight, Vec.Down, out RaycastHit ground, probeHeight + clearance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _parts.Body) && pos.Y < ground.Point.Y + clearance)
            pos.Y = ground.Point.Y + clearance;
        // Pulled in close, the camera would sit in the bodywork: lift it clear over the top.
        if (_parts.Contains(pos, clearance)) pos.Y = MathF.Max(pos.Y, _parts.TopAbove(pos, clearance) + clearance);
        if (Guard() is ICameraGuard guard) pos = guard.Guard(pos, pivot, playerCar);

        Vector3 flatFwd = new Vector3(fwd.X, 0f, fwd.Z);
        float flatLen = flatFwd.Length();
        Vector3 look = flatLen > 0.01f ? pivot + flatFwd / flatLen * lookAhead : pivot;
        Transform.Position = pos;
        Transform.LookAt(look);
    }
}
