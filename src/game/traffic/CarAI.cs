using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Drives one traffic car or NPC bot along the waypoint graph: turns towards its current node, moves
/// ahead at its speed, picks a random link on arrival, and stops for traffic ahead and for the player's vehicles.</summary>
public class CarAI : Behaviour
{
    public float speed = 0.04f;
    public float citySpeed;
    public float highWaySpeed;
    public float damping = 6f;
    public bool inCity = true;
    public GameObject?[] possibleNodes = [];
    public GameObject? curNode;
    public GameObject? preNode;
    public GameObject? newNode;
    public bool doesActions;
    public bool dontBackTrack;
    public bool dontDestroy;
    public float defSpeed;
    public bool waitForMove;
    public bool playerCloseToCar;
    public BoxCollider? carCollider;
    /// <summary>The layers the obstacle rays test. Scenes leave out layers that can hold no vehicle (ground,
    /// roads, roofs): the rays would only pass through them, at a price.</summary>
    public LayerMask obstacleLayers = Physics.DefaultRaycastLayers;

    public new readonly CallbackList<CarAI> OnDestroy = new();
    public readonly CallbackList<CarAI> OnDetached = new();
    public readonly CallbackList<CarAI> OnAttached = new();

    public const string TrafficCarTag = "TrafficCar";
    private const float ArrivalDistance = 3f;
    private const float AheadRayLength = 10f;
    private const float SideRayLength = 1.7f;
    private const float SpeedRestoreDelay = 2f;

    /// <summary>How long a traffic car waits for the player's truck before it turns round.</summary>
    public const float GiveWayAfter = 10f;
    private const float ReverseSeconds = 1.5f;
    private const float ReverseSpeed = 2f;
    private const float ClearAhead = 2f;

    private float _waitedForPlayer;
    private bool _turningRound;
    private float _reverseLeft;
    private bool _playerInWay;
    private BoxCollider? _body;

    public void Init()
    {
        curNode = FindStartNode();
        inCity = true;
        defSpeed = speed = citySpeed;
        carCollider = GetComponentInChildren<BoxCollider>(includeInactive: true);
        if (carCollider != null) carCollider.Enabled = false;
        Invoke(nameof(SetBox), 1f);
    }

    public void UpdateSpeeds(bool inCityNow)
    {
        inCity = inCityNow;
        defSpeed = speed = inCityNow ? citySpeed : highWaySpeed;
    }

    public GameObject? FindStartNode()
    {
        GameObject?[] nodes = BotController.Instance!.nodes;
        Vector3 p = Transform.Position;
        GameObject? best = null;
        float bestSqr = float.PositiveInfinity;
        for (int i = 0; i < nodes.Length; i++)
        {
            GameObject? n = nodes[i];
            if (n == null) continue;
            float d = Vector3.DistanceSquared(p, n.Transform.Position);
            if (d < bestSqr)
            {
                bestSqr = d;
                best = n;
            }
        }
        return best;
    }

    public void SetBox()
    {
        if (carCollider != null) carCollider.Enabled = true;
    }

    protected override void Update()
    {
        if (_turningRound)
        {
            TurnRound();
            return;
        }
        if (playerCloseToCar)
        {
            speed = 0f;
            WaitForPlayer();
            BackOffFromTruck();
            return;
        }
        Transform t = Transform;
        Vector3 pos = t.Position;
        Vector3 eye = pos + Vec.Up;
        PhysicsWorld physics = EngineCore.Current.Physics;
        _playerInWay = false;
        bool blocked = HitTest(physics.RaycastAllTagged(eye, t.Forward, AheadRayLength, obstacleLayers), false);
        blocked = HitTest(physics.RaycastAllTagged(eye + Vec.Forward, t.Right, SideRayLength, obstacleLayers), blocked);
        if (_playerInWay) WaitForPlayer();
        else _waitedForPlayer = 0f;
        if (!blocked && speed != defSpeed && !waitForMove)
        {
            waitForMove = true;
            Invoke(nameof(RestoreSpeed), SpeedRestoreDelay);
        }

        if (curNode == null)
        {
            GameObject.SetActive(false);
            return;
        }

        Vector3 target = curNode.Transform.Position;
        t.Rotation = Quat.Slerp(t.Rotation, Quat.LookRotation(target - pos), Time.DeltaTime * damping);
        if (Vector3.Distance(pos, target) > ArrivalDistance)
        {
            t.Translate(Vec.Forward * (speed * Time.DeltaTime));
            return;
        }

        Waypoint? node = curNode.GetComponent<Waypoint>();
        if (node != null)
        {
            if (doesActions && node.actionNode) StartAction();
            if (node.trafficNode && node.redLight) StartAction();
        }
        curNode = FindNewNode();
        newNode = null;
    }

    /// <summary>True once an obstacle was found: another car's body, or one of the player's vehicles.</summary>
    private bool HitTest(ReadOnlySpan<RaycastHit> hits, bool result)
    {
        for (int i = 0; i < hits.Length; i++)
        {
            Collider c = hits[i].Collider;
            GameObject hitObject = hits[i].Transform.GameObject;
            GameObject colliderObject = c.GameObject;
            if (hitObject != GameObject && colliderObject.CompareTag(TrafficCarTag))
            {
                if (!c.IsTrigger && colliderObject.GetComponent<CarAI>() != null)
                {
                    speed = 0f;
                    return true;
                }
            }
            if (IsPlayersVehicle(colliderObject))
            {
                speed = 0f;
                result = true;
                _playerInWay = true;
            }
        }
        return result;
    }

    // A kinematic car cannot be pushed and the truck may stand for good: after a while a traffic car backs off a
    // little and turns round into the lane the other way, rather than wait for ever.
    private void WaitForPlayer()
    {
        if (!GameObject.CompareTag(TrafficCarTag)) return;
        _waitedForPlayer += Time.DeltaTime;
        if (_waitedForPlayer < GiveWayAfter) return;
        GameObject? way = FindWayBack();
        if (way == null)
        {
            // Nowhere to turn here; look again a little later.
            _waitedForPlayer = GiveWayAfter - 2f;
            return;
        }
        curNode = way;
        preNode = null;
        newNode = null;
        _turningRound = true;
        _reverseLeft = ReverseSeconds;
    }

    /// <summary>A stopped car is a wall to the truck (it is kinematic): when the truck backs up at it, the car
    /// backs away at the truck's pace instead of pinning it.</summary>
    private void BackOffFromTruck()
    {
        if (!GameObject.CompareTag(TrafficCarTag) || GameManager.instance is not { IsAlive: true } gm) return;
        _truckBody ??= gm.player.GetComponent<Rigidbody>();
        if (_truckBody == null) return;
        Transform t = Transform;
        Vector3 pos = t.Position;
        Vector3 away = pos - gm.player.Position;
        away.Y = 0f;
        float d = away.Length();
        if (d < 0.01f || d > BackOffRange) return;
        away /= d;
        // Only a truck backing up: one driving on at a waiting car stops or steers round it as a driver would.
        if (Vector3.Dot(_truckBody.Velocity, gm.player.Forward) > -0.3f) return;
        float closing = Vector3.Dot(_truckBody.Velocity, away);
        if (closing < 0.3f) return;
        Vector3 local = Vector3.Dot(t.Forward, away) >= 0f ? Vec.Forward : Vec.Back;
        _body ??= GetComponent<BoxCollider>();
        float halfLength = _body != null ? _body.Size.Z * 0.5f : 2.5f;
        Vector3 world = t.TransformDirection(local);
        if (SomethingBesidesTheTruck(pos, world, halfLength + ClearAhead)) return;
        t.Translate(local * (MathF.Min(closing + 0.5f, BackOffMaxSpeed) * Time.DeltaTime));
    }

    private const float BackOffRange = 18f;
    private const float BackOffMaxSpeed = 5f;
    private Rigidbody? _truckBody;

    private bool SomethingBesidesTheTruck(Vector3 pos, Vector3 direction, float length) => SomethingWithin(pos, direction, length, countTruck: false);

    private void TurnRound()
    {
        Transform t = Transform;
        Vector3 pos = t.Position;
        float dt = Time.DeltaTime;
        _body ??= GetComponent<BoxCollider>();
        float halfLength = _body != null ? _body.Size.Z * 0.5f : 2.5f;
        if (_reverseLeft > 0f)
        {
            _reverseLeft -= dt;
            if (!SomethingWithin(pos, -t.Forward, halfLength + ClearAhead)) t.Translate(Vec.Back * (ReverseSpeed * dt));
            return;
        }
        if (curNode == null)
        {
            _turningRound = false;
            return;
        }
        Vector3 target = curNode.Transform.Position;
        Vector3 to = new(target.X - pos.X, 0f, target.Z - pos.Z);
        float distance = to.Length();
        if (distance <= ArrivalDistance)
        {
            _turningRound = false;
            _waitedForPlayer = 0f;
            speed = defSpeed;
            curNode = FindNewNode();
            newNode = null;
            return;
        }
        t.Rotation = Quat.Slerp(t.Rotation, Quat.LookRotation(to), dt * damping);
        // Pulled round slowly while it still faces away, and never into anything right ahead of its nose.
        float facing = Vector3.Dot(t.Forward, to / distance);
        float pace = defSpeed * Math.Clamp(facing, 0.15f, 1f);
        if (!SomethingWithin(pos, t.Forward, halfLength + ClearAhead)) t.Translate(Vec.Forward * (pace * dt));
    }

    /// <summary>A node of a lane that runs the other way, behind this car and clear of the player's truck.</summary>
    private GameObject? FindWayBack()
    {
        GameObject? lane = curNode ?? preNode;
        Transform? player = GameManager.instance is { } gm && gm.IsAlive ? gm.player : null;
        if (lane == null || BotController.Instance is not { } bots) return null;
        Transform t = Transform;
        Vector3 pos = t.Position, fwd = t.Forward, right = t.Right;
        GameObject? best = null;
        float bestSqr = float.PositiveInfinity;
        foreach (GameObject n in bots.nodes)
        {
            if (n == null || !n.ActiveInHierarchy || n.Layer != lane.Layer) continue;
            Transform nt = n.Transform;
            if (Vector3.Dot(nt.Forward, fwd) > -0.5f) continue;
            Vector3 rel = nt.Position - pos;
            float along = Vector3.Dot(rel, fwd);
            if (along > -3f || along < -40f || MathF.Abs(Vector3.Dot(rel, right)) > 15f) continue;
            if (player != null && Vector3.Distance(nt.Position, player.Position) < 10f) continue;
            float sqr = rel.LengthSquared();
            if (sqr < bestSqr)
            {
                bestSqr = sqr;
                best = n;
            }
        }
        return best;
    }

    private bool SomethingWithin(Vector3 pos, Vector3 direction, float length, bool countTruck = true)
    {
        ReadOnlySpan<RaycastHit> hits = EngineCore.Current.Physics.RaycastAllTagged(pos + Vec.Up, direction, length, obstacleLayers);
        for (int i = 0; i < hits.Length; i++)
        {
            Collider c = hits[i].Collider;
            if (c.IsTrigger || hits[i].Transform.GameObject == GameObject) continue;
            GameObject o = c.GameObject;
            if ((countTruck && IsPlayersVehicle(o)) || (o.CompareTag(TrafficCarTag) && o.GetComponent<CarAI>() != null)) return true;
        }
        return false;
    }

    private static bool IsPlayersVehicle(GameObject go) =>
        go.CompareTag("Player") || go.CompareTag("Trailer") || go.CompareTag("CarToEvacuate");

    // The obstacle rays only ever act on colliders of objects with these tags (other cars, the player's vehicles),
    // so they test those colliders alone: the same hits as a ray through the whole world, for a fraction of it.
    private static readonly string[] ObstacleTags = [TrafficCarTag, "Player", "Trailer", "CarToEvacuate"];

    protected override void Awake()
    {
        PhysicsWorld physics = EngineCore.Current.Physics;
        foreach (string tag in ObstacleTags) physics.TrackTag(tag);
    }

    public GameObject? FindNewNode()
    {
        Waypoint? node = curNode!.GetComponent<Waypoint>();
        GameObject?[] links = node != null ? node.possibleNodes : [];
        if (possibleNodes.Length != links.Length) possibleNodes = new GameObject?[links.Length];
        Array.Copy(links, possibleNodes, links.Length);

        if (dontBackTrack && possibleNodes.Length == 0)
        {
            GameObject.SetActive(false);
            return preNode;
        }
        // An empty list leaves nothing to draw from: the vehicle stops at a dead end rather than fault.
        for (int draw = 0; draw < 10 && newNode == null && possibleNodes.Length > 0; draw++)
        {
            newNode = possibleNodes[Rng.Current.Range(0, possibleNodes.Length)];
            if (dontBackTrack && newNode == preNode) newNode = null;
        }
        preNode = curNode;
        return newNode;
    }

    // The speed restore and the stop at an action node are timed steps written as delayed calls: cars reach
    // nodes all the time, and a delayed call by name allocates nothing once it has been bound, where every routine
    // start would. Each stop is its own call, so stops still overlap as separate routines would.
    private void RestoreSpeed()
    {
        waitForMove = false;
        speed = defSpeed;
    }

    private void StartAction()
    {
        speed = 0f;
        Invoke(nameof(EndAction), Rng.Current.Range(3, 12));
    }

    private void EndAction() => speed = 2f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayersVehicle(other.GameObject)) playerCloseToCar = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsPlayersVehicle(other.GameObject)) playerCloseToCar = false;
    }

    // Switching off ends the pending speed restore and action stop, as it ended the routines they once were, and
    // may swallow a trigger exit; clear both so a reused vehicle cannot stand still for good. The collider's
    // delayed set-up is left to run.
    protected override void OnDisable()
    {
        CancelInvoke(nameof(RestoreSpeed));
        CancelInvoke(nameof(EndAction));
        waitForMove = false;
        playerCloseToCar = false;
        _turningRound = false;
        _waitedForPlayer = 0f;
    }
}
