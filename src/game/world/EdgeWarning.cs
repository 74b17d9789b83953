using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Says "turn back" as the truck heads out towards the valley's edge, before the ground starts to rise.</summary>
public class EdgeWarning : Behaviour
{
    public const string Message = "TURN BACK: the valley ends at these hills.";
    public const float RepeatSeconds = 6f;

    public Transform player = null!;
    public WayfindingHud hud = null!;

    private Vector3 _last;
    private float _quiet;

    protected override void Start() => _last = player.Position;

    protected override void Update()
    {
        Vector3 p = player.Position;
        Vector3 moved = p - _last;
        _last = p;
        if (_quiet > 0f) _quiet -= Time.DeltaTime;
        if (_quiet > 0f || !IsHeadingOut(p, moved)) return;
        hud.Toast(Message);
        _quiet = RepeatSeconds;
    }

    /// <summary>Inside the warning band and moving away from the centre along the nearer edge's axis.</summary>
    public static bool IsHeadingOut(Vector3 p, Vector3 moved)
    {
        if (WorldLayout.EdgeDepth(p.X, p.Z) < WorldLayout.EdgeWarningAt - WorldLayout.EdgeStart) return false;
        float outward = MathF.Abs(p.X) >= MathF.Abs(p.Z) ? moved.X * MathF.Sign(p.X) : moved.Z * MathF.Sign(p.Z);
        return outward > 1e-3f;
    }
}
