/*
 * Advances an angle by unscaled time each late update and places its transform on a horizontal
 * circle around the focus, looking slightly above it.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Circles the menu camera slowly around the yard behind the menu.</summary>
public class MenuBackdrop : Behaviour
{
    public Vector3 focus;
    public float radius = 20f;
    public float height = 6f;
    public float degreesPerSecond = 4f;
    public float startAngle = 200f;

    private float _angle;

    protected override void Start() => _angle = startAngle;

    protected override void LateUpdate()
    {
        _angle += degreesPerSecond * Time.UnscaledDeltaTime;
        float a = _angle * Mathf.Deg2Rad;
        // Angle 0 sits on +Z, 90 on +X; radius is horizontal only.
        Transform.Position = focus + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(focus + new Vector3(0, 1.5f, 0));
    }
}
