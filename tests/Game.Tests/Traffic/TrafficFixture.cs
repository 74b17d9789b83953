using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Traffic;

/// <summary>Small scene pieces for the traffic tests: nodes, vehicles, obstacles and a stand-in level controller.</summary>
internal static class TrafficFixture
{
    public static Waypoint Node(string name, Vector3 position, float yaw = 0f, bool manual = false, bool vert = false, int slots = 4)
    {
        var go = new GameObject(name) { Tag = "Node" };
        go.Transform.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        go.AddComponent<MeshRenderer>().Set(Mesh.Box(), Color.White);
        Waypoint w = go.AddComponent<Waypoint>();
        w.manual = manual;
        w.VertNode = vert;
        w.possibleNodes = new GameObject?[slots];
        return w;
    }

    /// <summary>A vehicle at the origin facing +z, with a body box and a proximity trigger.</summary>
    public static CarAI Vehicle(Vector3 position, float speed = 5f, string tag = "TrafficCar")
    {
        var go = new GameObject("Vehicle") { Tag = tag };
        go.Transform.Position = position;
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        BoxCollider body = go.AddComponent<BoxCollider>();
        body.Size = new Vector3(1.8f, 1.5f, 4f);
        body.Center = new Vector3(0, 0.75f, 0);
        SphereCollider near = go.AddComponent<SphereCollider>();
        near.IsTrigger = true;
        near.Radius = 2.5f;
        near.Center = new Vector3(0, 1f, 0);
        var mesh = new GameObject("Mesh", go.Transform);
        mesh.AddComponent<MeshRenderer>().Set(Mesh.Box(), Color.White);
        CarAI ai = go.AddComponent<CarAI>();
        ai.citySpeed = ai.highWaySpeed = ai.defSpeed = ai.speed = speed;
        return ai;
    }

    /// <summary>A box whose near face is <paramref name="distance"/> ahead of the origin along +z, at ray height.</summary>
    public static GameObject Obstacle(float distance, string tag, bool trigger, bool withCarAI = false, bool withBody = true)
    {
        var go = new GameObject("Obstacle") { Tag = tag };
        go.Transform.Position = new Vector3(0, 1f, distance + 0.5f);
        if (withBody)
        {
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1.5f, 1f);
        box.IsTrigger = trigger;
        if (withCarAI) go.AddComponent<CarAI>().Enabled = false;
        return go;
    }

    /// <summary>The level controller as the traffic code sees it: only its player transform.</summary>
    public static Transform Player(Vector3 position)
    {
        var player = new GameObject("Player") { Tag = "Player" };
        player.Transform.Position = position;
        var holder = new GameObject("GameManager");
        holder.SetActive(false);
        GameManager gm = holder.AddComponent<GameManager>();
        gm.player = player.Transform;
        GameManager.instance = gm;
        return player.Transform;
    }
}
