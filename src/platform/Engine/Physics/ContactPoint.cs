namespace TimberHaul.Engine;

/// <summary>One point of contact as seen from one side: the normal points from the other collider towards this one.</summary>
public struct ContactPoint
{
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Separation { get; internal set; }
    public Collider ThisCollider { get; internal set; }
    public Collider OtherCollider { get; internal set; }
}
