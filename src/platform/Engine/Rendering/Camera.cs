namespace TimberHaul.Engine;

public enum CameraClear { Sky, SolidColor }

/// <summary>A perspective view from its object's transform, looking along the transform's forward axis.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    public const int LayerCount = 32;

    private float[] _layerCullDistances = new float[LayerCount];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    /// <summary>Cameras draw in increasing depth; the backend draws <see cref="Main"/> only.</summary>
    public float Depth;
    public CameraClear Clear = CameraClear.Sky;
    public Color ClearColor = new(0.19f, 0.30f, 0.47f);
    /// <summary>The sky gradient: zenith at the top of the screen, horizon where the world fades into fog.</summary>
    public Color SkyTop = DefaultSkyTop;
    public Color SkyHorizon = DefaultSkyHorizon;
    public static readonly Color DefaultSkyTop = new(0.30f, 0.50f, 0.80f);
    public static readonly Color DefaultSkyHorizon = new(0.78f, 0.85f, 0.90f);
    /// <summary>When on, per-layer distances are measured as straight distance instead of along the view.</summary>
    public bool LayerCullSpherical;
    /// <summary>Width over height of the view; the backend sets it from the window each frame.</summary>
    public float Aspect = 16f / 9f;

    /// <summary>Per-layer drawing distances, indexed by layer (0 = use the far plane). Assigning copies the
    /// values into the camera's own 32 slots; a shorter array leaves the rest at 0, extra entries are ignored.</summary>
    public float[] LayerCullDistances
    {
        get => _layerCullDistances;
        set
        {
            Array.Clear(_layerCullDistances);
            if (value != null) Array.Copy(value, _layerCullDistances, Math.Min(value.Length, LayerCount));
        }
    }

    /// <summary>How far objects of a layer are drawn.</summary>
    public float CullDistanceFor(int layer)
    {
        float d = (uint)layer < LayerCount ? _layerCullDistances[layer] : 0f;
        return d > 0f && d < FarClipPlane ? d : FarClipPlane;
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null if there is none.</summary>
    public static Camera? Main => EngineCore.CurrentOrNull?.Rendering.MainCamera;

    internal override void EngineEnable() => GameObject.Engine?.Rendering.Register(this);
    internal override void EngineDisable() => GameObject.Engine?.Rendering.Unregister(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        LayerCullDistances = ((Camera)source)._layerCullDistances;
    }

    /// <summary>World position to screen pixels (origin top left); false when the point is behind the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        Matrix4x4 vp = Handedness.ViewMatrix(Transform.Position, Transform.Rotation)
                     * Handedness.Projection(FieldOfView, screenSize.X / MathF.Max(1f, screenSize.Y), NearClipPlane, FarClipPlane);
        Vector4 c = Vector4.Transform(new Vector4(Handedness.Point(world), 1f), vp);
        if (c.W <= 1e-6f) { screen = default; return false; }
        screen = new Vector2((c.X / c.W * 0.5f + 0.5f) * screenSize.X, (0.5f - c.Y / c.W * 0.5f) * screenSize.Y);
        return true;
    }
}
