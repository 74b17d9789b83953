/*
 * Walks the container's direct children once at start and sets the capsule height on the log under
 * each one's first child, warning about and skipping any without one.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>On the forest container: gives every standing log its collider height before the first frame.</summary>
public class FindAndChange : Behaviour
{
    /// <summary>
    /// CraneLoadGuide.Bottom also uses this, so changing it shifts the crane's lifting and let-go
    /// heights: an upright log's bottom is 3.16 + 0.3 = 3.46 below its position.
    /// </summary>
    public const float LogHeight = 6.32f;

    protected override void Start()
    {
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            Transform holder = Transform.GetChild(i);
            // An empty holder gives null here, so the one capsule check below covers it too.
            Transform? log = holder.ChildCount > 0 ? holder.GetChild(0).Find("Log(Clone)") : null;
            CapsuleCollider? capsule = log?.GetComponent<CapsuleCollider>();
            if (capsule == null)
            {
                Debug.LogWarning($"FindAndChange: '{holder.Name}' has no tree with a \"Log(Clone)\" capsule; left as it is.");
                continue;
            }
            capsule.Height = LogHeight;
        }
    }
}
