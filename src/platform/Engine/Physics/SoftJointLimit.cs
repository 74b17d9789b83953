namespace TimberHaul.Engine;

/// <summary>An angular or linear joint limit. Only <see cref="Limit"/> is simulated; the other two are kept
/// for authored data.</summary>
[Serializable]
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit) { Limit = limit; Bounciness = 0f; ContactDistance = 0f; }
}
