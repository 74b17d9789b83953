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
    /// <summary>How much further back and higher the camera sits while the vehicle tows a car, so the car behind
    /// does not fill the view.</summary>
    public float towDistance = 9f;
    public float towHeight = 2.5f;

    private float _towBlend;

    private float _yaw;
    private float _height;
    private bool _placed;

    protected override void OnEnable() => _placed = false;

    private Transform? _bodyOf;
    private Rigidbody? _body;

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

    /// <summary>The nearest hit on something no physics moves (walls, buildings, trees, the ground). Free bodies
    /// (a towed car, the trailer, a log) swing about behind the truck: pulling the camera in front of them would
    /// put it on top of them and make it jump.</summary>
    private float? NearestFixedObstacle(Vector3 from, Vector3 dir, float length)
    {
        ReadOnlySpan<RaycastHit> hits = EngineCore.Current.Physics.RaycastAllShared(from, dir, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Rigidbody? own = Ignored();
        float? nearest = null;
        for (int i = 0; i < hits.Length; i++)
        {
            Rigidbody? rb = hits[i].Collider.AttachedRigidbody;
            if (rb != null && (rb == own || !rb.IsKinematic)) continue;
            if (nearest == null || hits[i].Distance < nearest) nearest = hits[i].Distance;
        }
        return nearest;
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

        Vector3 look = target + Vec.Up * lookAtHeight;
        // Something between the vehicle and the camera: come in front of it.
        Vector3 toCam = pos - look;
        float len = toCam.Length();
        if (len > 0.01f && NearestFixedObstacle(look, toCam / len, len) is float blockDistance)
            pos = look + toCam / len * MathF.Max(blockDistance - clearance, 1f);
        // Never sink into the ground. The probe starts no higher than needed, so branches overhead do not lift it.
        float probeHeight = MathF.Max(0f, playerCar.Position.Y + 2f - pos.Y) + 1f;
        if (Physics.Raycast(pos + Vec.Up * probeHeight, Vec.Down, out RaycastHit ground, probeHeight + clearance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, Ignored()) && pos.Y < ground.Point.Y + clearance)
            pos.Y = ground.Point.Y + clearance;

        Transform.Position = pos;
        Transform.LookAt(look);
    }
}
