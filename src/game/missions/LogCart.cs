/*
 * Counts the logs in a cart with two trigger volumes. CheckLogCart lists the tree-tagged objects
 * inside its own volume; AddLogToCart reads that list through check and adds one delivery for a
 * log found in both. Leaving the counting volume takes the delivery back, while leaving the check
 * volume only shortens its list.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The cart's check volume: which logs are inside it right now.</summary>
public class CheckLogCart : Behaviour
{
    public List<GameObject> treeList = new();

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Tree")) return;
        if (!treeList.Contains(other.GameObject)) treeList.Add(other.GameObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Tree")) return;
        treeList.Remove(other.GameObject);
    }
}

/// <summary>The cart's counting volume: a registered log inside counts as delivered, leaving uncounts it.</summary>
public class AddLogToCart : Behaviour
{
    private readonly List<GameObject> treeList = new();
    public CheckLogCart check = null!;

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag("Tree")) return;
        GameObject log = other.GameObject;
        // Stay reports repeat, so this list keeps a log from counting twice, and a log not yet
        // registered by the check volume gets another chance on a later report.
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
}
