using System.Collections;
using System.Reflection;
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>What the game warms at launch, before a player presses START: a throwaway world with a truck driving
/// over boxes and a triangle mesh, props falling, touching, resting and sleeping, a jointed pair, a trigger
/// zone and ray queries (the physics engine's first steps, contacts and generic containers), then every method
/// of the game's, the engine's and the physics engine's assemblies.</summary>
public static class GameWarmup
{
    /// <summary>Starts the warm-up (once per process) with the host's own assemblies and, after the game's
    /// exercise, the host's own <paramref name="exercise"/>.</summary>
    public static void Start(Action? exercise, params Assembly[] more)
    {
        // What a level's start meets first goes first; the exercise has already met the physics engine's step.
        var assemblies = new List<Assembly>
        {
            typeof(GameWarmup).Assembly,
            typeof(TimberHaul.AdsSdk.IAdsSdk).Assembly,
            typeof(VehicleController).Assembly,
            typeof(EngineCore).Assembly,
        };
        foreach (Assembly a in more)
            if (!assemblies.Contains(a)) assemblies.Add(a);
        assemblies.Add(typeof(Jitter2.World).Assembly);
        CodeWarmup.Start(assemblies, () =>
        {
            _ = Exercise();
            exercise?.Invoke();
        });
    }

    /// <summary>Starts making, on the thread pool, what every game scene shares and makes only once: the valley's
    /// ground (its heights, meshes and colour map, kept in the data folder of the engine current here) and the
    /// levels' content. The window opens and the scene begins building meanwhile; whatever is not ready when the
    /// scene needs it, the scene waits for, as it would have made it itself.</summary>
    public static void PreloadContent() => Preload(static () => _ = Terrain.Texture);

    /// <summary>As <see cref="PreloadContent()"/>, before any engine exists: the ground's colour map is kept in
    /// <paramref name="dataFolder"/>, the folder the engine will be given.</summary>
    public static void PreloadContent(string? dataFolder) => Preload(() => Terrain.MakeAhead(dataFolder));

    private static void Preload(Action ground)
    {
        if (s_preload != null) return;
        // Both are lazily made values shared by every scene: made once, by whichever thread asks first.
        s_preload = Task.WhenAll(Task.Run(ground), Task.Run(static () => _ = LevelContent.Load()));
        // A launch that ends before the ground is made (a refused start, a quick quit from the menu) waits for it,
        // so the colour map being kept in the data folder is never left half-written.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            try { s_preload.Wait(TimeSpan.FromSeconds(10)); }
            // A failure is the scene's to report when it asks for the value; at exit there is nothing to say.
            catch (AggregateException) { }
        };
    }

    private static Task? s_preload;

    /// <summary>What the exercise met: how far the truck drove, trigger reports, props gone to sleep.</summary>
    public readonly record struct ExerciseReport(float Driven, int TriggerReports, int SleepingProps);

    /// <summary>Plays the throwaway world for a few seconds of game time on an engine of its own (which becomes
    /// the current engine of the calling thread).</summary>
    public static ExerciseReport Exercise()
    {
        var engine = new EngineCore(new EngineOptions { RandomSeed = 1 });
        var input = new HeldKeys();
        engine.InputSource = input;
        engine.RegisterScene("warm-up", BuildScene);
        engine.LoadSceneNow("warm-up");
        Transform truck = engine.FindByName("Truck")!.Transform;
        Vector3 start = truck.Position;
        for (int i = 0; i < 200; i++)
        {
            input.Keys[(int)Key.W] = i < 150;
            input.Keys[(int)Key.D] = i is > 40 and < 90;
            input.Keys[(int)Key.S] = i >= 150;
            engine.Frame(EngineCore.FixedStep);
        }
        int asleep = 0;
        foreach (Rigidbody rb in engine.FindObjectsOfType<Rigidbody>(false))
            if (rb.GameObject.Name.StartsWith("Prop", StringComparison.Ordinal) && rb.IsSleeping) asleep++;
        return new ExerciseReport(Vector3.Distance(start, truck.Position), engine.FindByName("Zone")!.GetComponent<Probe>()!.Reports, asleep);
    }

    private static void BuildScene()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);

        // A bumpy patch of triangles across the truck's path, as the valley's relief is.
        const int n = 9;
        var heights = new float[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) heights[j * n + i] = 0.15f * MathF.Sin(i * 1.3f) * MathF.Cos(j * 0.9f);
        var patch = new GameObject("Patch");
        patch.AddComponent<MeshCollider>().Mesh = Mesh.Heightfield(heights, n, n, 2f, new Vector3(-8, 0.02f, 6));

        var truck = new GameObject("Truck");
        truck.Transform.Position = new Vector3(0, 0.85f, 0);
        var frame = new GameObject("Frame", truck.Transform);
        frame.AddComponent<BoxCollider>().Size = new Vector3(2.3f, 0.6f, 7.4f);
        var cab = new GameObject("Cab", truck.Transform);
        cab.Transform.LocalPosition = new Vector3(0, 1f, 2.6f);
        cab.AddComponent<BoxCollider>().Size = new Vector3(2.2f, 1.4f, 1.8f);
        truck.AddComponent<Rigidbody>().Mass = 9000f;
        truck.AddComponent<VehicleController>();

        // A boom on a limited joint, as the crane's and the tow arm's are.
        var boom = new GameObject("Boom");
        boom.Transform.Position = new Vector3(0, 3f, -2f);
        boom.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 3f);
        boom.AddComponent<Rigidbody>().Mass = 200f;
        ConfigurableJoint joint = boom.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = truck.GetComponent<Rigidbody>();
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-20f);
        joint.HighAngularXLimit = new SoftJointLimit(20f);
        joint.AngularYLimit = new SoftJointLimit(30f);
        joint.AngularZLimit = new SoftJointLimit(10f);

        // Enough of them that the solver's and the engine's sorts meet long lists, as a level's do.
        for (int i = 0; i < 30; i++)
        {
            var prop = new GameObject("Prop" + i);
            prop.Transform.Position = new Vector3(-6 + 2.5f * (i % 6), 0.6f + 1.2f * (i / 6), 12f + 0.3f * (i % 2));
            prop.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.2f * i, 0);
            switch (i % 3)
            {
                case 0: prop.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1.5f); break;
                case 1: prop.AddComponent<SphereCollider>().Radius = 0.4f; break;
                default:
                    CapsuleCollider log = prop.AddComponent<CapsuleCollider>();
                    log.Radius = 0.2f;
                    log.Height = 3f;
                    log.Direction = 2;
                    break;
            }
            Rigidbody rb = prop.AddComponent<Rigidbody>();
            rb.Mass = 100f;
            if (i == 29) rb.CollisionDetection = CollisionDetectionMode.Continuous;
        }

        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 1, 20);
        BoxCollider z = zone.AddComponent<BoxCollider>();
        z.Size = new Vector3(10, 3, 4);
        z.IsTrigger = true;
        zone.AddComponent<Probe>();
    }

    /// <summary>Asks the physics world what the game asks of it, and switches a collider off and on again.</summary>
    private sealed class Probe : Behaviour
    {
        private readonly RaycastHit[] _hits = new RaycastHit[8];
        private readonly Collider[] _near = new Collider[8];

        public int Reports { get; private set; }

        protected override void Start() => StartCoroutine(Blink());

        protected override void Update()
        {
            Vector3 from = Transform.Position + new Vector3(0, 5, 0);
            Physics.Raycast(from, -Vector3.UnitY, out RaycastHit _, 20f);
            Physics.RaycastNonAlloc(from, new Vector3(0.1f, -1f, -0.3f), _hits, 40f);
            Physics.RaycastAll(from, new Vector3(0, -1f, -1f), 40f);
            Physics.SphereCast(from, 0.5f, -Vector3.UnitY, out RaycastHit _, 20f);
            Physics.OverlapSphereNonAlloc(Transform.Position, 5f, _near);
            Physics.CheckSphere(Transform.Position, 5f);
        }

        private IEnumerator Blink()
        {
            yield return Wait.Seconds(1f);
            Collider c = GetComponent<BoxCollider>()!;
            c.Enabled = false;
            yield return Wait.FixedStep;
            c.Enabled = true;
            Invoke(nameof(Moved), 0.5f);
        }

        private void Moved() => Transform.Position += new Vector3(0, 0, -8);

        protected override void OnTriggerEnter(Collider other) => Reports++;
        protected override void OnTriggerExit(Collider other) => Reports++;
    }

    private sealed class HeldKeys : IInputSource
    {
        public readonly bool[] Keys = new bool[InputFrame.KeyCount];

        public void Poll(InputFrame frame, float deltaTime)
        {
            frame.Clear();
            Array.Copy(Keys, frame.Keys, Keys.Length);
        }
    }
}
