using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Gathers the placed cars under this object for a distance pass. The pass is a hook: it changes nothing
/// in the scene yet.</summary>
public class CarOptimizer : Behaviour
{
    public Transform player = null!;
    public CarAI[] carAI = [];
    public Transform[] children = [];
    public GameObject[] childrenGameobjecs = [];

    protected override void Start()
    {
        player = GameManager.instance!.player;
        // The pool's cars are switched off until the traffic manager places them: they are the cars to gather.
        carAI = GetComponentsInChildren<CarAI>(includeInactive: true);
        children = new Transform[carAI.Length];
        childrenGameobjecs = new GameObject[carAI.Length];
        for (int i = 0; i < carAI.Length; i++)
        {
            children[i] = carAI[i].Transform;
            childrenGameobjecs[i] = carAI[i].GameObject;
        }
        StartCoroutine(DistancePass(), "DistancePass");
    }

    private IEnumerator DistancePass()
    {
        yield break;
    }
}
