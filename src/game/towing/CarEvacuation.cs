using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>A car that can be towed: frozen in place with its halo while it waits, free to move while hitched.</summary>
public class CarEvacuation : Behaviour
{
    public GameObject halo = null!;

    public EvacuationState State { get; private set; }

    private Rigidbody rb = null!;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>()!;
        State = EvacuationState.Decoupled;
    }

    public void ChangeState(EvacuationState newState)
    {
        Debug.Log("CarNewState " + newState);
        State = newState;
        if (newState == EvacuationState.Decoupled)
        {
            rb.IsKinematic = true;
            halo.SetActive(true);
        }
        else
        {
            rb.IsKinematic = false;
            halo.SetActive(false);
        }
    }
}
