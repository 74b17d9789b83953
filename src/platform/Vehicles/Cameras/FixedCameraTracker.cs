using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>The trackside view: while tracking, the main camera stands at the nearest fixed viewpoint in range
/// and turns to follow the player, zooming in as the player moves away. When the player has left every
/// viewpoint's range it stops tracking and asks the scene's camera switcher for the next view.</summary>
[UpdateOrder(UpdateOrderAttribute.PlacesCamera)]
public class FixedCameraTracker : Behaviour
{
    public bool canTrackNow;
    public Camera? mainCamera;
    public Transform? player;
    public Transform[] viewpoints = [];
    /// <summary>How far from a viewpoint the player can still be followed from it.</summary>
    public float trackRange = 60f;
    public float nearFieldOfView = 60f;
    public float farFieldOfView = 25f;

    public Transform? CurrentViewpoint { get; private set; }

    private Camera? _zoomed;
    private Camera? _guardOf;
    private ICameraGuard? _guard;
    private float _fieldOfViewBefore;

    protected override void LateUpdate()
    {
        if (!canTrackNow || mainCamera == null || player == null)
        {
            RestoreZoom();
            return;
        }
        if (_zoomed != mainCamera)
        {
            RestoreZoom();
            _zoomed = mainCamera;
            _fieldOfViewBefore = mainCamera.FieldOfView;
        }
        Vector3 target = player.Position;
        Transform? best = null;
        float bestSq = trackRange * trackRange;
        foreach (Transform? v in viewpoints)
        {
            if (v == null) continue;
            float sq = Vector3.DistanceSquared(v.Position, target);
            if (sq <= bestSq) { bestSq = sq; best = v; }
        }
        if (best == null)
        {
            canTrackNow = false;
            CurrentViewpoint = null;
            RestoreZoom();
            EngineCore.Current.FindObjectOfType<ICameraSwitcher>(false)?.ChangeCamera();
            return;
        }
        CurrentViewpoint = best;
        Transform cam = mainCamera.Transform;
        Vector3 pivot = target + Vec.Up;
        if (_guardOf != mainCamera)
        {
            _guardOf = mainCamera;
            _guard = mainCamera.GetComponent<ICameraGuard>();
        }
        cam.Position = _guard != null ? _guard.Guard(best.Position, pivot, player) : best.Position;
        cam.LookAt(pivot);
        float t = MathF.Sqrt(bestSq) / trackRange;
        mainCamera.FieldOfView = nearFieldOfView + (farFieldOfView - nearFieldOfView) * t;
    }

    /// <summary>The zoom belongs to this view only: the next view gets the field of view it had before.</summary>
    private void RestoreZoom()
    {
        if (_zoomed == null) return;
        if (_zoomed.IsAlive) _zoomed.FieldOfView = _fieldOfViewBefore;
        _zoomed = null;
    }
}
