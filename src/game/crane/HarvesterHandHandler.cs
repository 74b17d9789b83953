/*
 * Claw reports, saw clicks and the crane's grip check all end in ChangeTreeState, which
 * re-evaluates the grip from the claws' current flags. The log's name carries its state: one
 * containing "Log" can be felled, "Cargo" hangs under the first claw without a body, and "CutTree"
 * has been let go and has a body again. Felling or re-gripping leads to Carry. Opening the grapple
 * leads to AddRigidbodyToTree, and the log falls only once the claws report it clear. The first
 * entry of hands is the reference claw and must be set.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The harvester head: offers the saw while the closed grapple holds a standing log, fells it, and
/// switches a log's physics while it is gripped, carried, let go and picked up again.</summary>
public class HarvesterHandHandler : Behaviour
{
    public const string NoHandsError = "No harvester hands was determined";

    public HarvesterHand?[]? hands;
    /// <summary>
    /// Still refers to the destroyed body after Carry, so test IsAlive before using it.
    /// </summary>
    public Rigidbody? treeRigidbody;
    public Button buttonSaw = null!;
    public Transform treesContainer = null!;
    private bool buttonSawClicked;
    public bool compressed;

    private Action? _changeTreeState;

    protected override void Start()
    {
        if (hands == null) return;
        _changeTreeState ??= ChangeTreeState;
        foreach (HarvesterHand? hand in hands)
            hand?.HandStateChanged.Subscribe(_changeTreeState);
    }

    public void ChangeTreeState()
    {
        if (hands == null || hands.Length == 0 || hands[0] == null)
        {
            Debug.LogError(NoHandsError);
            return;
        }
        int captured = 0;
        foreach (HarvesterHand? hand in hands)
            if (hand != null && hand.treeCaptured) captured++;
        int n = hands.Length;
        HarvesterHand reference = hands[0]!;

        // One claw may miss the log: with two claws, one report keeps the grip and none drops it.
        if (captured < n - 1)
        {
            if (treeRigidbody != null && treeRigidbody.IsAlive)
            {
                treeRigidbody.IsKinematic = false;
                treeRigidbody.UseGravity = true;
                treeRigidbody.AngularDrag = 1f;
                treeRigidbody.Transform.SetParent(treesContainer, true);
                // Forgotten once dropped, so further empty reports leave the fallen log alone.
                treeRigidbody = null;
            }
            buttonSaw.Interactable = false;
            return;
        }

        // The count can pass on the other claw's report while the reference claw has no log.
        GameObject? tree = reference.tree;
        if (tree == null || tree.IsDestroyed) return;

        if (tree.Name.Contains("Log", StringComparison.Ordinal) && compressed)
            buttonSaw.Interactable = true;

        // Only a standing tree can be felled: a carried or already cut log in the claws is not cut (or counted) again.
        if (buttonSawClicked && IsStanding(tree))
        {
            treeRigidbody = GetTreeRigidbody();
            // Read before Carry, which moves the log under the claw and would lose these siblings.
            Transform parent = tree.Transform.Parent!;
            for (int i = 0; i < parent.ChildCount; i++)
            {
                Transform child = parent.GetChild(i);
                if (!child.CompareTag("Tree")) child.GameObject.SetActive(false);
            }
            // Cleared only after GetTreeRigidbody, which adds a body to a standing log only while
            // this flag is set.
            buttonSawClicked = false;
            buttonSaw.Interactable = false;
            Carry(tree, reference);
            GameManager.instance!.taskController.CurrentTreesChoped += 1;
        }

        // A log felled just above is already named "Cargo", so it does not enter here in the same
        // call.
        if (tree.Name.Contains("CutTree", StringComparison.Ordinal) && compressed)
        {
            treeRigidbody = GetTreeRigidbody();
            if (treeRigidbody != null) Carry(tree, reference);
        }
    }

    private static bool IsStanding(GameObject log) =>
        log.Name.Contains("Log", StringComparison.Ordinal) && log.GetComponent<Rigidbody>() == null;

    /// <summary>A felled log hangs under the reference claw.</summary>
    public bool HoldsCargo =>
        hands is { Length: > 0 } && hands[0] is HarvesterHand reference && reference.tree != null && !reference.tree.IsDestroyed
        && reference.tree.Name == "Cargo";

    /// <summary>Hangs the log under the reference claw as "Cargo" and drops its body (at the end of the frame).</summary>
    private static void Carry(GameObject tree, HarvesterHand reference)
    {
        tree.Transform.SetParent(reference.Transform, true);
        tree.Name = "Cargo";
        Rigidbody? rb = tree.GetComponent<Rigidbody>();
        if (rb != null) Destroy(rb);
    }

    /// <summary>
    /// Returns null when the log has no body and no saw click is pending.
    /// </summary>
    private Rigidbody? GetTreeRigidbody()
    {
        GameObject tree = hands![0]!.tree!;
        treeRigidbody = tree.GetComponent<Rigidbody>();
        if (treeRigidbody == null && buttonSawClicked)
        {
            AudioManager.instance!.sawSource.Play();
            MeshRenderer? mesh = tree.GetComponent<MeshRenderer>();
            if (mesh != null) mesh.Enabled = true;
            treeRigidbody = tree.AddComponent<Rigidbody>();
        }
        if (treeRigidbody == null) return null;
        ApplyGripSettings(treeRigidbody);
        tree.SetActive(true);
        return treeRigidbody;
    }

    /// <summary>
    /// Dropping the log resets only gravity, the kinematic flag and angular drag (7 back to 1); the
    /// other settings stay.
    /// </summary>
    private static void ApplyGripSettings(Rigidbody rb)
    {
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        rb.Interpolation = RigidbodyInterpolation.Extrapolate;
        rb.AngularDrag = 7f;
        rb.Mass = 50f;
    }

    /// <summary>
    /// The click stays pending for up to half a second, so a claw report arriving in that time can
    /// still fell the log.
    /// </summary>
    public void ButtonSawClicked()
    {
        buttonSawClicked = true;
        ChangeTreeState();
        Invoke(nameof(ButtonClickInactive), 0.5f);
    }

    private void ButtonClickInactive() => buttonSawClicked = false;

    public void AddRigidbodyToTree()
    {
        // Cleared before the call, or a "CutTree" log would be picked up again at once.
        compressed = false;
        ChangeTreeState();
        GameObject? tree = hands != null && hands.Length > 0 ? hands[0]?.tree : null;
        if (tree == null || tree.IsDestroyed) return;
        if (tree.GetComponent<Rigidbody>() != null || tree.Name != "Cargo") return;
        tree.Name = "CutTree";
        // The log stays under the claw with gravity off until ChangeTreeState finds the claws
        // clear.
        treeRigidbody = tree.AddComponent<Rigidbody>();
        ApplyGripSettings(treeRigidbody);
    }

    private void SoundFall() => AudioManager.instance!.logFallSource.Play();
}
