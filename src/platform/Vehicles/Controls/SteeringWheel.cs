using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>The on-screen steering wheel: grab it and turn it round its centre; let go and it springs back.
/// <see cref="Value"/> is -1 (full left) .. 1 (full right).</summary>
public class SteeringWheel : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Degrees of wheel rotation for full lock.</summary>
    public float maximumAngle = 200f;
    /// <summary>Degrees per second the wheel turns back to the centre when released.</summary>
    public float returnSpeed = 400f;
    /// <summary>The wheel graphic that turns with the angle; its own transform when not set.</summary>
    public Transform? wheelGraphic;

    public float angle;
    public bool held;
    /// <summary>The steering the truck applies, whatever steers it (keys, pad, tilt); the wheel shows it while
    /// nobody holds it. Written by the vehicle controller.</summary>
    public float shownSteer;
    private float _lastPointerAngle;
    private Vector2 _centre;

    public float Value => Math.Clamp(angle / maximumAngle, -1f, 1f);

    public void OnPointerDown(PointerEventData eventData)
    {
        RectTransform? rt = GetComponent<RectTransform>();
        Grab(eventData.Position, rt != null ? rt.ScreenCenter : eventData.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
    public void OnDrag(PointerEventData eventData) => Drag(eventData.Position);
    public void OnPointerUp(PointerEventData eventData) => Release();

    /// <summary>Pointer pressed at a screen position, with the wheel's centre on screen.</summary>
    public void Grab(Vector2 pointer, Vector2 centre)
    {
        held = true;
        _centre = centre;
        _lastPointerAngle = PointerAngle(pointer);
    }

    public void Drag(Vector2 pointer)
    {
        if (!held) return;
        float a = PointerAngle(pointer);
        angle = Math.Clamp(angle + Mathf.DeltaAngle(_lastPointerAngle, a), -maximumAngle, maximumAngle);
        _lastPointerAngle = a;
    }

    public void Release() => held = false;

    protected override void Update()
    {
        if (!held) angle = Mathf.MoveTowards(angle, 0f, returnSpeed * Time.UnscaledDeltaTime);
        Transform t = wheelGraphic ?? Transform;
        // Screen rotation is counter-clockwise positive; turning right is clockwise.
        float shown = held ? angle : Math.Clamp(shownSteer, -1f, 1f) * maximumAngle;
        t.LocalRotation = Quat.Euler(0f, 0f, -shown);
    }

    /// <summary>Clockwise angle of the pointer about the centre, in screen space (y down), degrees.</summary>
    private float PointerAngle(Vector2 p)
    {
        Vector2 d = p - _centre;
        return MathF.Atan2(d.X, -d.Y) * Mathf.Rad2Deg;
    }
}
