/*
 * Runs traffic from a car pool, recent spawn points and a countdown. Each Update recounts the
 * active cars, may try one random spawn point, then switches off cars by height and by distance.
 * AddCar registers a point and tries it at once through the same SpawnCar, whose checks on pool,
 * timer and distance decide whether a car appears. UpdateSpeeds changes the speed set and the
 * range together.
 */
using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Keeps a fixed pool of traffic cars around the player: places a free car at a recently registered
/// spawn point every few seconds and switches off cars that are too far away or at a very different height.</summary>
public class TrafficManager : Behaviour
{
    public static TrafficManager? instance { get => GameContext.CurrentOrNull?.TrafficManager; set => GameContext.Current.TrafficManager = value; }

    public GameObject[] carPool = [];
    public float spawnTime = 3f;
    public SphereCollider trafficCollider = null!;
    public int activeCount;
    public List<Transform> lastSP = new();
    /// <summary>
    /// Starts above zero, so no car can appear during the first two seconds of updates.
    /// </summary>
    private float _spawnTimer = 2f;
    public bool inCity = true;
    public Transform player = null!;

    private const int MaxSpawnPoints = 9;
    private const float MinSpawnDistance = 120f;
    private const float MaxHeightDifference = 10f;
    private readonly List<MeshRenderer> _renderers = new();

    protected override void Awake() => instance = this;

    protected override void Start() => player = GameManager.instance!.player;

    protected override void Update()
    {
        _spawnTimer -= Time.DeltaTime;
        CountActive();
        if (activeCount < carPool.Length && _spawnTimer < 0f && lastSP.Count > 0)
            SpawnCar(lastSP[Rng.Current.Range(0, lastSP.Count)]);

        Vector3 p = player.Position;
        for (int i = 0; i < carPool.Length; i++)
        {
            GameObject car = carPool[i];
            if (car.ActiveSelf && MathF.Abs(car.Transform.Position.Y - p.Y) > MaxHeightDifference) SwitchOff(car);
        }
        if (activeCount == 0) return;
        // The 1.2 margin lets cars go a little past the collider before removal: a radius of 150
        // gives 180, and 250 gives 300.
        float removal = trafficCollider.Radius * 1.2f;
        float removalSqr = removal * removal;
        for (int i = 0; i < carPool.Length; i++)
        {
            GameObject car = carPool[i];
            if (car.ActiveSelf && Vector3.DistanceSquared(car.Transform.Position, p) > removalSqr) SwitchOff(car);
        }
    }

    public void AddCar(Transform tr)
    {
        lastSP.Add(tr);
        // A tenth point pushes out the oldest at index 0, so random picks stay among the latest
        // nine.
        if (lastSP.Count > MaxSpawnPoints) lastSP.RemoveAt(0);
        // When several points are added in a row, the first success restarts the timer and the
        // rest are refused, but they stay registered for Update.
        SpawnCar(tr);
    }

    public void RemoveCar(GameObject car) => SwitchOff(car);

    public void ClearTraffic()
    {
        for (int i = 0; i < carPool.Length; i++) SwitchOff(carPool[i]);
    }

    public void UpdateSpeeds(bool inCityNow)
    {
        inCity = inCityNow;
        for (int i = 0; i < carPool.Length; i++)
        {
            // Cars that are switched off are updated too, so the whole pool holds the same speed
            // set.
            CarAI ai = carPool[i].GetComponent<CarAI>()!;
            ai.inCity = inCityNow;
            ai.defSpeed = ai.speed = inCityNow ? ai.citySpeed : ai.highWaySpeed;
        }
        trafficCollider.Radius = inCity ? 150f : 250f;
    }

    private void SpawnCar(Transform tr)
    {
        // AddCar can call this outside Update, so the count is refreshed before it is compared.
        CountActive();
        if (activeCount >= carPool.Length || _spawnTimer > 0f) return;
        // Refusing here leaves the timer expired, so the next Update can try another random point
        // without a new wait.
        if (Vector3.Distance(tr.Position, player.Position) < MinSpawnDistance) return;
        GameObject? car = null;
        for (int i = 0; i < carPool.Length; i++)
            if (!carPool[i].ActiveSelf) { car = carPool[i]; break; }
        if (car == null) return;

        car.Transform.SetPositionAndRotation(tr.Position + Vec.Up * 2f, tr.Rotation);
        CarAI ai = car.GetComponent<CarAI>()!;
        ai.curNode = tr.GetComponent<Waypoint>()!.possibleNodes[0];
        // Meshes go off before the car is activated, so it is not drawn at the spawn point until
        // UnhideCar finishes.
        HideCar(car);
        car.SetActive(true);
        StartCoroutine(UnhideCar(car), "UnhideCar");
        ai.inCity = inCity;
        ai.defSpeed = ai.speed = inCity ? ai.citySpeed : ai.highWaySpeed;
        _spawnTimer = spawnTime;
        activeCount++;
    }

    private void HideCar(GameObject car) => SetMeshes(car, false);

    private IEnumerator UnhideCar(GameObject car)
    {
        // Ten waits of 0.15 s keep the car invisible for about 1.5 s after it starts running.
        for (int i = 0; i < 10; i++) yield return Wait.Seconds(0.15f);
        SetMeshes(car, true);
    }

    private void SetMeshes(GameObject car, bool on)
    {
        _renderers.Clear();
        car.GetComponentsInChildren(_renderers, includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].Enabled = on;
    }

    private void SwitchOff(GameObject car)
    {
        // Without this check, a car that is already off would lower activeCount again, for example
        // in ClearTraffic, which passes in the whole pool.
        if (!car.ActiveSelf) return;
        car.SetActive(false);
        activeCount--;
    }

    /// <summary>Cars also switch themselves off (a dead end), so the count is taken from the pool, not kept.</summary>
    private void CountActive()
    {
        int n = 0;
        for (int i = 0; i < carPool.Length; i++)
            if (carPool[i].ActiveSelf) n++;
        activeCount = n;
    }
}
