namespace TimberHaul.Engine;

/// <summary>Anything drawn for a game object. Switching <see cref="Component.Enabled"/> off hides it.</summary>
public abstract class Renderer : Component
{
    /// <summary>Draw order among see-through things (3D text): higher draws later, over lower ones.</summary>
    public int SortingOrder;

    /// <summary>Working state of the visibility pass; kept here so a frame allocates nothing.</summary>
    internal int _registryIndex = -1;
    internal Matrix4x4 _world = Matrix4x4.Identity;
    internal int _worldVersion = -1;
    internal bool _interpolated;

    /// <summary>The world matrix used for drawing (row-vector convention: p_world = p_local × M), with the
    /// interpolated pose of a moving body when physics supplies one. Valid after the visibility pass.</summary>
    public Matrix4x4 RenderMatrix => _world;

    internal override void EngineEnable() => GameObject.Engine?.Rendering.Register(this);
    internal override void EngineDisable() => GameObject.Engine?.Rendering.Unregister(this);
}

/// <summary>Draws a mesh with the object's world matrix, lit by the scene's light.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh;
    /// <summary>Multiplies the texture; alpha below 1 draws see-through after the opaque geometry.</summary>
    public Color Color = Color.White;
    public Texture? Texture;
    public bool CastShadows = true;

    public MeshRenderer() { }

    public MeshRenderer Set(Mesh mesh, Color color, Texture? texture = null)
    {
        Mesh = mesh;
        Color = color;
        Texture = texture;
        return this;
    }
}

/// <summary>Text that sits in the world. It lies in the object's local XY plane and reads correctly to a viewer
/// looking along the object's forward axis (+Z): turn the object to face away from the camera to make it
/// readable. Drawn after opaque geometry, ordered by <see cref="Renderer.SortingOrder"/>, then far to near.</summary>
public sealed class TextMesh : Renderer
{
    public string Text = "";
    /// <summary>Colour with alpha; alpha 0 hides the text.</summary>
    public Color Color = Color.White;
    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float CharacterSize = 0.5f;
    /// <summary>Which point of the text block sits on the object's origin.</summary>
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    /// <summary>Extra space between lines, as a fraction of the line height.</summary>
    public float LineSpacing = 0.1f;
}
