using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Gives each render layer of the camera on this object its own drawing distance, so small and
/// numerous things (traffic, NPCs, props) stop being drawn long before the far plane.</summary>
public class CullDistances : Behaviour
{
    public float[] distances = [];

    protected override void Start() => GetComponent<Camera>()!.LayerCullDistances = distances;
}
