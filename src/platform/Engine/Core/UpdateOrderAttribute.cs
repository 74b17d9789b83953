namespace TimberHaul.Engine;

/// <summary>Where a behaviour type's FixedUpdate, Update and LateUpdate run among the others of their phase:
/// lower first, 0 by default. Use it only where one behaviour reads what another does in the same phase.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;

    /// <summary>Behaviours that place the main camera in LateUpdate (chase, orbit, trackside cameras).</summary>
    public const int PlacesCamera = 100;
    /// <summary>Behaviours that read where the camera is this frame (screen markers, signs turned to it).</summary>
    public const int AfterCamera = 200;
}
