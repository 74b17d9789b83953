using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Circles a target: drag with the left mouse button (the right one is the gas) or push the right stick;
/// the wheel zooms.</summary>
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

    private Transform? _bodyOf;
    private Rigidbody? _body;

    /// <summary>The followed vehicle's own body, which camera rays look past.</summary>
    private Rigidbody? Ignored()
    {
        if (_bodyOf != target)
        {
            _bodyOf = target;
            _body = target?.GameObject.GetComponentInParent<Rigidbody>();
        }
        return _body;
    }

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
        Vector3 pos = centre - rot.Rotate(Vec.Forward) * distance;
        // Start the ground probe no higher than needed, so branches and roofs overhead do not lift the camera.
        float probeHeight = MathF.Max(0f, target.Position.Y + 2f - pos.Y) + 1f;
        if (Physics.Raycast(pos + Vec.Up * probeHeight, Vec.Down, out RaycastHit ground, probeHeight + 0.5f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, Ignored()) && pos.Y < ground.Point.Y + 0.5f)
            pos.Y = ground.Point.Y + 0.5f;
        Transform.Position = pos;
        Transform.LookAt(centre);
    }
}
