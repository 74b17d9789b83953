/*
 * Provides the scene builders, contact recorder and measuring helpers that the physics tests
 * share. Box and Sphere create an object with a collider, Body makes it a rigid body, and Listen
 * attaches a Reports component that writes to the caller's journal. During a step the engine calls
 * the Reports handlers, which add one entry each. Afterwards Streams turns the journal into a
 * short text per pair of objects that can be compared directly. TwistDegrees works alone and reads
 * an angle from a rotation.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.PhysicsTests;

/// <summary>Writes every trigger and collision report its object receives into a shared journal, per step.</summary>
public sealed class Reports : Behaviour
{
    /// <summary>
    /// Has to be assigned before the first report arrives, since Add uses it without a null check.
    /// Make.Listen does so right after adding the component, and several receivers may share one
    /// list.
    /// </summary>
    public List<(long Step, string Receiver, string Kind, string Other)> journal = null!;
    public List<Collision> collisions = new();
    public Action<Collision>? onCollisionEnter;

    /// <summary>
    /// The other side is named after the object that holds the collider, which for a compound body
    /// can be a child of the body's object.
    /// </summary>
    private void Add(string kind, GameObject other) => journal.Add((EngineCore.Current.StepCount, GameObject.Name, kind, other.Name));

    protected override void OnTriggerEnter(Collider other) => Add("Enter", other.GameObject);
    protected override void OnTriggerStay(Collider other) => Add("Stay", other.GameObject);
    protected override void OnTriggerExit(Collider other) => Add("Exit", other.GameObject);

    protected override void OnCollisionEnter(Collision c)
    {
        Add("Hit", c.Collider.GameObject);
        // The entry is written first, so the journal holds the Hit even if the callback throws.
        onCollisionEnter?.Invoke(c);
    }

    protected override void OnCollisionStay(Collision c) => Add("Touch", c.Collider.GameObject);
    protected override void OnCollisionExit(Collision c) => Add("Part", c.Collider.GameObject);
}

internal static class Make
{
    public static GameObject Box(string name, Vector3 pos, Vector3 size, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name, parent);
        // Without a parent pos is a world position, and with one it is local to the parent. The
        // same holds in Sphere.
        if (parent == null) go.Transform.Position = pos; else go.Transform.LocalPosition = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(string name, Vector3 pos, float radius, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name, parent);
        if (parent == null) go.Transform.Position = pos; else go.Transform.LocalPosition = pos;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        // The component is added first and configured afterwards, so these settings must also take
        // effect on a body that already exists.
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    public static Reports Listen(GameObject go, List<(long, string, string, string)> journal)
    {
        var r = go.AddComponent<Reports>();
        r.journal = journal;
        return r;
    }

    /// <summary>Per "receiver<-other", the kinds in order with repeats folded: "Enter Stay+ Exit".</summary>
    public static Dictionary<string, string> Streams(IEnumerable<(long Step, string Receiver, string Kind, string Other)> journal)
    {
        var kinds = new Dictionary<string, List<string>>();
        foreach (var e in journal)
        {
            // Objects are told apart by name alone, so two with the same name would be merged into
            // one stream.
            string key = $"{e.Receiver}<-{e.Other}";
            if (!kinds.TryGetValue(key, out var list)) kinds[key] = list = new List<string>();
            list.Add(e.Kind);
        }
        var result = new Dictionary<string, string>();
        foreach (var (key, list) in kinds)
        {
            var parts = new List<string>();
            // There is no increment here because i jumps to the end of each run. Hit, Touch, Touch
            // gives a run of one, "Hit", then a run of two, "Touch+", joined as "Hit Touch+".
            for (int i = 0; i < list.Count;)
            {
                int j = i;
                while (j < list.Count && list[j] == list[i]) j++;
                parts.Add(j - i > 1 ? list[i] + "+" : list[i]);
                i = j;
            }
            result[key] = string.Join(" ", parts);
        }
        return result;
    }

    /// <summary>Rotation of <paramref name="q"/> about <paramref name="axis"/> (unit), degrees, from its twist part.</summary>
    public static float TwistDegrees(Quaternion q, Vector3 axis)
    {
        float d = Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis);
        // A unit quaternion holds sin and cos of half the angle, hence the doubling. For 45° about
        // Z, Z is 0.383 and W is 0.924, so Atan2 gives 22.5° and the result is 45°.
        float a = 2f * MathF.Atan2(d, q.W) * Mathf.Rad2Deg;
        // The doubled angle can lie anywhere from -360° to 360°. q and -q are the same rotation,
        // and the wrap makes them agree: the negated 45° example gives -315°, which becomes 45°.
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
