using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The cart's counting volume: a registered log inside counts as delivered, leaving uncounts it. A log
/// still in the claws is not delivered however far it hangs into the wagon: it counts once it is let go, and a
/// counted log the claws pick up again is uncounted until it is let go again.</summary>
public class AddLogToCart : Behaviour
{
    private readonly List<GameObject> treeList = new();
    public CheckLogCart check = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Tree")) return;
        GameObject log = other.GameObject;
        if (InClaws(log))
        {
            if (treeList.Remove(log)) GameManager.instance!.taskController.IncrementItem(ItemType.TreeDelivered, -1);
            return;
        }
        if (treeList.Contains(log)) return;
        if (!check.treeList.Contains(log)) return;
        treeList.Add(log);
        GameManager.instance!.taskController.IncrementItem(ItemType.TreeDelivered, 1);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Tree")) return;
        if (treeList.Remove(other.GameObject))
            GameManager.instance!.taskController.IncrementItem(ItemType.TreeDelivered, -1);
    }

    /// <summary>How many logs the cart counts as delivered right now.</summary>
    public int CountedLogs => treeList.Count;

    /// <summary>Carried or loose in the grip, a log hangs under a claw; let go it lies under the felled-log container.</summary>
    public static bool InClaws(GameObject log)
    {
        Transform? parent = log.Transform.Parent;
        return parent != null && parent.GameObject.GetComponent<HarvesterHand>() != null;
    }
}
