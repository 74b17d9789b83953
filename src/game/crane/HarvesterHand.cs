using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>One claw's trigger volume: reports the tree log between the claws to the harvester head.</summary>
public class HarvesterHand : Behaviour
{
    public bool treeCaptured;
    public readonly CallbackList HandStateChanged = new();
    public GameObject? tree;

    private bool _reported;
    private bool _wasCarried;

    // The physics layer reports a collider's first step inside as an enter and later ones as stays: both count.
    protected override void OnTriggerEnter(Collider other) => Inside(other);
    protected override void OnTriggerStay(Collider other) => Inside(other);

    private void Inside(Collider other)
    {
        if (!other.CompareTag("Tree")) return;
        // A log hanging from this claw moves with it, so it is always inside this claw's own volume: only the other
        // claw can tell whether the grapple still holds it, and the log drops once that one is clear.
        if (other.Transform.Parent == Transform) return;
        // While this claw carries a log, that log stays its log: brushing past a standing tree on the way must not
        // swap it out, or its exit would clear the claw and the carried log could never be let go.
        if (Carrying() && other.GameObject != tree) return;
        treeCaptured = true;
        tree = other.GameObject;
        _reported = true;
        HandStateChanged.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Tree")) return;
        // A carried log has no body of its own and hangs under a claw, so it is part of the truck's body and the
        // physics layer ends the overlap; it has not left the claws.
        if (IsCarried(other)) return;
        if (Carrying() && other.GameObject != tree) return;
        Leave();
    }

    private bool Carrying() => tree != null && !tree.IsDestroyed && tree.Transform.Parent == Transform;

    /// <summary>The overlap of a log that was carried starts afresh once the log has a body again; if no report
    /// about it came in a whole step since, it is no longer between the claws.</summary>
    protected override void FixedUpdate()
    {
        Collider? treeCollider = tree != null && !tree.IsDestroyed ? tree.GetComponent<Collider>() : null;
        bool carried = treeCollider != null && IsCarried(treeCollider);
        if (tree != null && !_reported && !carried && !_wasCarried) Leave();
        _wasCarried = carried;
        _reported = false;
    }

    private bool IsCarried(Collider other)
    {
        Rigidbody? own = GetComponent<Collider>()?.AttachedRigidbody;
        return own != null && other.AttachedRigidbody == own;
    }

    private void Leave()
    {
        tree = null;
        treeCaptured = false;
        HandStateChanged.Invoke();
    }
}
