using System.Collections;
using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Guards a body against sudden velocity jumps (a solver kick from a joint or a stacked log): every second
/// physics step it compares the velocity one step apart and puts back a damped earlier velocity when it jumped. A
/// trailer also keeps still while its towing vehicle stands.</summary>
public class KostilBody : Behaviour
{
    public Vector3 curentVelosVector3;
    public Vector3 oldVelosVector3;
    public Rigidbody SelfRigidbody = null!;
    public float RangeLimitChange = 0.5f;
    public float downChange = 0.9f;
    public bool isTrailer;
    public Rigidbody? carRigidbody;

    protected override void OnEnable() => StartCoroutine(Limit());

    private IEnumerator Limit()
    {
        while (true)
        {
            curentVelosVector3 = SelfRigidbody.Velocity;
            yield return Wait.EndOfFixedStep;

            float d = (oldVelosVector3 - curentVelosVector3).Length();
            if (d > RangeLimitChange)
                SelfRigidbody.Velocity = d < 2f * RangeLimitChange ? oldVelosVector3 * downChange : oldVelosVector3 * downChange * downChange;
            oldVelosVector3 = SelfRigidbody.Velocity;

            if (isTrailer && carRigidbody != null && MathF.Round(carRigidbody.Velocity.Z, 2, MidpointRounding.ToEven) == 0f)
            {
                SelfRigidbody.AngularVelocity = Vector3.Zero;
                SelfRigidbody.FreezeRotation = true;
            }
            else
            {
                SelfRigidbody.FreezeRotation = false;
            }
            yield return Wait.EndOfFixedStep;
        }
    }
}
