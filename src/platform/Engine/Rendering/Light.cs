/*
 * Describes a directional light and registers it with the engine's rendering while enabled;
 * Direction is read from the transform on access, so it follows rotation.
 */
namespace TimberHaul.Engine;

public enum LightType { Directional }

/// <summary>A directional light shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    internal override void EngineEnable() => GameObject.Engine?.Rendering.Register(this);
    internal override void EngineDisable() => GameObject.Engine?.Rendering.Unregister(this);
}
