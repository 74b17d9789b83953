using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>The truck's tow hitch: couples a broken-down car when both tow tips touch it, lets it go when the player
/// unhitches, applies the upgrade levels at the start, and takes time off the clock after a hard knock.</summary>
public class TowController : Behaviour
{
    public Tow towTipRight = null!;
    public Tow towTipLeft = null!;
    /// <summary>The dashboard tow button's object.</summary>
    public GameObject towObject = null!;
    /// <summary>The mission countdown.</summary>
    public Timer timer = null!;

    public readonly CallbackList<string> CarCoupled = new();
    public readonly CallbackList CarDecoupled = new();

    public CarEvacuation? car;
    public ConfigurableJoint? joint;
    public VehicleController vehicle = null!;
    public DashboardButton towButton = null!;
    public float damageTimer;
    public float cullDownTimer;

    public const float PenaltySpeed = 5f;
    public const float PenaltyCoolDown = 5f;
    public const float RehitchDelay = 3f;
    public const float PenaltySeconds = 30f;

    protected override void Start()
    {
        damageTimer = PenaltyCoolDown;
        cullDownTimer = RehitchDelay;
        towButton = towObject.GetComponent<DashboardButton>()!;
        towButton.CarDecouple.Subscribe(() =>
        {
            if (CarDecoupled.HasSubscribers) CarDecoupled.Invoke();
        });
        vehicle = GameObject.Find("Player")!.GetComponent<VehicleController>()!;
        Animator anim = vehicle.anim!;
        anim.Speed = 0.4f;
        anim.Speed += PlayerData.towLevel / 10f;
        vehicle.engineTorque = vehicle.engineTorque + vehicle.engineTorque * PlayerData.engineLevel / 10;
        vehicle.brake = vehicle.brake + vehicle.brake * PlayerData.breaksLevel / 10;
    }

    protected override void Update()
    {
        damageTimer += Time.DeltaTime;
        cullDownTimer += Time.DeltaTime;

        if (joint != null && (!vehicle.towOn || !HasConnectedBody(joint) || !vehicle.towCoupled))
        {
            // A folded arm cannot hold a car: the hitched flag goes with the car, or the tow button would be stuck
            // (it leaves a folded, hitched arm alone).
            if (!vehicle.towOn) vehicle.towCoupled = false;
            if (car != null && car.IsAlive) car.ChangeState(EvacuationState.Decoupled);
            car = null;
            GameObject.Destroy(joint);
            joint = null;
            cullDownTimer = 0f;
            return;
        }

        GameObject? left = Present(towTipLeft.carToEvacuate), right = Present(towTipRight.carToEvacuate);
        // Only a lowered arm hitches: a hitch made while folded would be dropped at once and leave the arm stuck.
        if (left != null && right != null && left == right && vehicle.towOn
            && (joint == null || !HasConnectedBody(joint)) && cullDownTimer > RehitchDelay)
        {
            vehicle.towCoupled = true;
            Debug.Log("сцепить");
            joint ??= GameObject.AddComponent<ConfigurableJoint>();
            SetUpJoint(left.GetComponent<Rigidbody>()!);
            car = left.GetComponent<CarEvacuation>()!;
            car.ChangeState(EvacuationState.Coupled);
            if (CarCoupled.HasSubscribers) CarCoupled.Invoke(left.Name);
        }
    }

    /// <summary>The hitch joint's settings, in this order.</summary>
    private void SetUpJoint(Rigidbody connected)
    {
        ConfigurableJoint j = joint!;
        j.XMotion = ConfigurableJointMotion.Locked;
        j.YMotion = ConfigurableJointMotion.Locked;
        j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.AngularYMotion = ConfigurableJointMotion.Limited;
        j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-50f);
        j.HighAngularXLimit = new SoftJointLimit(50f);
        j.ConnectedAnchor = Vec.Forward * 2f;
        j.AngularYLimit = new SoftJointLimit(50f);
        j.AngularZLimit = new SoftJointLimit(3f);
        j.Anchor = new Vector3(0f, 0f, -8.56f);
        j.Axis = Vec.Forward;
        j.SecondaryAxis = Vec.Up;
        j.AutoConfigureConnectedAnchor = true;
        j.ConnectedBody = connected;
    }

    protected override void OnCollisionEnter(Collision collision) => TakeHit(collision.ContactCount, collision.RelativeVelocity.Length());

    /// <summary>A knock of the truck: at most one penalty per cool-down, and only from a hard one.</summary>
    internal void TakeHit(int contactCount, float relativeSpeed)
    {
        if (contactCount <= 0 || relativeSpeed < PenaltySpeed || damageTimer <= PenaltyCoolDown) return;
        damageTimer = 0f;
        Debug.Log("Boom");
        if (!timer.timerActive) return;
        timer.residualTime = timer.residualTime > PenaltySeconds ? timer.residualTime - PenaltySeconds : 0f;
        GameManager.instance!.Popup("-30 sec");
        // The popup is small and in the scene; say once on the HUD what the knock cost and why.
        GameObject.FindObjectOfType<WayfindingHud>()?.Toast(KnockToast);
    }

    internal const string KnockToast = "A knock costs 30 seconds: keep clear of cattle, fences and cars";

    private static bool HasConnectedBody(ConfigurableJoint j) => j.ConnectedBody != null && j.ConnectedBody.IsAlive;

    private static GameObject? Present(GameObject? o) => o != null && !o.IsDestroyed ? o : null;
}
