using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Circles a target: drag with the left mouse button (the right one is the gas) or push the right stick;
/// the wheel zooms.</summary>
[UpdateOrder(UpdateOrderAttribute.PlacesCamera)]
public class OrbitCamera : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 0.25f;
    public float ySpeed = 0.2f;
    /// <summary>Degrees per second at full stick.</summary>
    public float stickSpeed = 120f;
    public float yMinLimit = -5f;
    public float yMaxLimit = 80f;
    public float minDistance = 4f;
    public float maxDistance = 30f;
    public float targetHeight = 1.5f;

    public float x;
    public float y = 20f;

    private readonly VehicleParts _parts = new();
    private ICameraGuard? _guard;
    private bool _guardLooked;

    protected override void LateUpdate()
    {
        if (target == null) return;
        InputState input = EngineCore.Current.Input;
        float dt = Time.UnscaledDeltaTime;
        // A drag that started on a pedal or button is the player driving, not turning the view; the right button
        // is the gas, so only the left one turns it.
        bool overUi = EventSystem.Current?.IsPointerOverUi ?? false;
        if (!overUi && input.GetMouseButton(MouseButton.Left))
        {
            Vector2 d = input.MouseDelta;
            x += d.X * xSpeed;
            y += d.Y * ySpeed;
        }
        x += input.GetPadAxis(PadAxis.RightX) * stickSpeed * dt;
        y -= input.GetPadAxis(PadAxis.RightY) * stickSpeed * dt;
        y = Math.Clamp(y, yMinLimit, yMaxLimit);
        distance = Math.Clamp(distance - input.MouseWheel, minDistance, maxDistance);

        Quaternion rot = Quat.Euler(y, x, 0f);
        Vector3 centre = target.Position + Vec.Up * targetHeight;
        Vector3 back = -rot.Rotate(Vec.Forward);
        _parts.Track(target);
        // A wall, a building or a trunk between the target and the camera: come in front of it (past the vehicle's
        // own parts).
        float reach = distance;
        if (_parts.NearestFixedObstacle(centre, back, distance) is float block) reach = MathF.Max(block - 0.5f, 1f);
        Vector3 pos = centre + back * reach;
        // Start the ground probe no higher than needed, so branches and roofs overhead do not lift the camera.
        float probeHeight = MathF.Max(0f, target.Position.Y + 2f - pos.Y) + 1f;
        if (Physics.Raycast(pos + Vec.Up * probeHeight, Vec.Down, out RaycastHit ground, probeHeight + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _parts.Body) && pos.Y < ground.Point.Y + 0.5f)
            pos.Y = ground.Point.Y + 0.5f;
        if (_parts.Contains(pos, 0.3f)) pos.Y = MathF.Max(pos.Y, _parts.TopAbove(pos, 0.3f) + 0.3f);
        if (!_guardLooked)
        {
            _guardLooked = true;
            _guard = GetComponent<ICameraGuard>();
        }
        if (_guard != null) pos = _guard.Guard(pos, centre, target);
        Transform.Position = pos;
        Transform.LookAt(centre);
    }
}
