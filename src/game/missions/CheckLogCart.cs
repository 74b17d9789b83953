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
