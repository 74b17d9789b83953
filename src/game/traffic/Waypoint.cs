using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A node of the waypoint graph that traffic cars and NPC bots walk. Unless authored by hand, it links
/// itself at creation by casting one ray along each of its own axes and keeping the first node each ray meets.</summary>
public class Waypoint : Behaviour
{
    public GameObject?[] possibleNodes = new GameObject?[4];
    public float searchRange = 10f;
    public bool manual;
    public bool actionNode;
    public bool VertNode;
    public bool trafficNode;
    public GameObject? trafficLight;
    public bool redLight;
    public bool noCollisions = true;

    public const string NodeTag = "Node";

    // Set up before the first frame rather than at creation: the engine registers colliders object by object as
    // the scene comes alive, and every node's rays must see every other node of the scene.
    protected override void Start()
    {
        MeshRenderer? marker = GetComponent<MeshRenderer>();
        if (marker != null) marker.Enabled = false;
        if (trafficNode) InvokeRepeating(nameof(TrafficLightCheck), 1f, 5f);
        if (!manual) Link();
        // The flag reads backwards on purpose: authors clear it to take the node out of collisions.
        if (!noCollisions) GetComponent<Rigidbody>()!.DetectCollisions = false;
    }

    private void Link()
    {
        Transform t = Transform;
        Vector3 p = t.Position, f = t.Forward, r = t.Right, u = t.Up;
        LinkSlot(0, p, f);
        LinkSlot(1, p, -f);
        LinkSlot(2, p, r);
        LinkSlot(3, p, -r);
        if (VertNode)
        {
            LinkSlot(4, p, u);
            LinkSlot(5, p, -u);
        }
    }

    private void LinkSlot(int slot, Vector3 origin, Vector3 direction)
    {
        if (!Physics.Raycast(origin, direction, out RaycastHit hit, searchRange)) return;
        GameObject hitObject = hit.Transform.GameObject;
        if (hitObject.CompareTag(NodeTag)) possibleNodes[slot] = hitObject;
    }

    /// <summary>The traffic light's periodic check. The light has no cycle: <see cref="redLight"/> keeps its
    /// authored value for the whole level.</summary>
    public void TrafficLightCheck() { }
}
