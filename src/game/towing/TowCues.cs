using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>Shows what hitching needs and whether it worked: near a car with the arm lowered, the two tow tips and
/// the spot on the car they must touch light up (green once a tip touches); a clunk and a message when the car is
/// hitched, and a message saying what was missing when the arm is raised again without a car.</summary>
public class TowCues : Behaviour
{
    /// <summary>How near (metres, tips to car) the cues appear.</summary>
    public const float NearDistance = 14f;
    public const string HitchedText = "Car hitched! Tow it to the garage in the yard.";
    public const string LowerArmText = "Press T to lower the tow arm, then back onto the car's nose.";
    public const string ReleasedText = "Car released. Pull away to leave it, or keep both tips on it to hitch again.";

    public TowController tow = null!;
    public WayfindingHud hud = null!;
    public MeshRenderer tipLeftMark = null!;
    public MeshRenderer tipRightMark = null!;
    public AudioSource source = null!;
    public Color idle = new(1f, 0.85f, 0.15f);
    public Color touching = new(0.3f, 1f, 0.35f);

    private CarEvacuation[] _cars = [];
    private readonly Dictionary<CarEvacuation, GameObject> _spots = new();
    private bool _wasOn, _wasHitched, _toldLower;
    private CarEvacuation? _near;

    protected override void Start()
    {
        _cars = GameObject.FindObjectsOfType<CarEvacuation>(true);
        foreach (CarEvacuation c in _cars)
        {
            Transform? spot = c.Transform.Find(TowingBuilder.HitchSpotName);
            if (spot != null) _spots[c] = spot.GameObject;
        }
        _wasOn = tow.vehicle.towOn;
        // Told from the hitch itself, the moment it is made, not on a later frame's look at the car.
        tow.CarCoupled.Subscribe(_ => OnHitched());
    }

    private void OnHitched()
    {
        if (!IsAlive || !hud.IsAlive || _wasHitched) return;
        _wasHitched = true;
        hud.Toast(HitchedText);
        source.PlayOneShot(SoundBank.Hitch);
    }

    protected override void Update()
    {
        // Nothing is said while the level waits behind its start message.
        if (Time.TimeScale == 0f) return;
        VehicleController v = tow.vehicle;
        bool hitched = tow.car != null;
        CarEvacuation? near = hitched ? null : NearestWaitingCar();
        bool show = v.towOn && near != null;
        bool left = show && tow.towTipLeft.carToEvacuate == near!.GameObject;
        bool right = show && tow.towTipRight.carToEvacuate == near!.GameObject;
        SetMark(tipLeftMark, show, left);
        SetMark(tipRightMark, show, right);
        foreach (var (car, spot) in _spots)
        {
            bool on = show && car == near;
            if (spot.ActiveSelf != on) spot.SetActive(on);
        }

        if (hitched && !_wasHitched) OnHitched();
        else if (!hitched && _wasHitched) hud.Toast(ReleasedText);
        else if (!v.towOn && _wasOn && !hitched && _near != null)
        {
            // The arm went up with no car on it: say why it did not take the car.
            hud.Toast(MissingText(tow.towTipLeft.carToEvacuate == _near.GameObject, tow.towTipRight.carToEvacuate == _near.GameObject), 5f);
            source.PlayOneShot(SoundBank.Nope);
        }
        else if (!v.towOn && near != null && !_toldLower)
        {
            hud.Toast(LowerArmText, 5f);
            _toldLower = true;
        }
        if (near == null) _toldLower = false;
        _wasOn = v.towOn;
        _wasHitched = hitched;
        _near = near;
    }

    /// <summary>What a raise of the arm without a hitch lacked.</summary>
    public static string MissingText(bool leftTouches, bool rightTouches) => (leftTouches, rightTouches) switch
    {
        (true, false) => "Not hitched: only the left tow tip touched the car. Back up straight onto its nose (T lowers the arm).",
        (false, true) => "Not hitched: only the right tow tip touched the car. Back up straight onto its nose (T lowers the arm).",
        (true, true) => "Not hitched yet: keep the arm down a moment with both tips on the car.",
        _ => "Not hitched: lower the arm (T) and back up until both tow tips touch the yellow mark on the car.",
    };

    private CarEvacuation? NearestWaitingCar()
    {
        Vector3 tips = (tow.towTipLeft.Transform.Position + tow.towTipRight.Transform.Position) * 0.5f;
        CarEvacuation? best = null;
        float bestD = NearDistance * NearDistance;
        foreach (CarEvacuation c in _cars)
        {
            if (!c.IsAlive || !c.GameObject.ActiveInHierarchy || c.State != EvacuationState.Decoupled) continue;
            float d = (c.Transform.Position - tips).LengthSquared();
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    private void SetMark(MeshRenderer mark, bool show, bool touches)
    {
        if (mark.GameObject.ActiveSelf != show) mark.GameObject.SetActive(show);
        if (show) mark.Color = touches ? touching : idle;
    }
}
