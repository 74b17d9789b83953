namespace TimberHaul.Engine;

/// <summary>Supplies the interpolated pose of a transform that belongs to a moving physics body (the body's own
/// transform or any under it, composed by the source); false when the
/// transform has none (drawn where its transform is).</summary>
public delegate bool RenderPoseSource(Transform transform, out Vector3 position, out Quaternion rotation);

/// <summary>The engine's drawable model: what is enabled, where it is this frame, and what the main camera sees.
/// Backends read it; nothing here knows about a graphics library.</summary>
public sealed partial class RenderingSystem
{
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly TextOrder _textOrder = new();

    /// <summary>Wired by the app to the physics world's interpolated poses; null draws every transform as it is.</summary>
    public RenderPoseSource? RenderPose { get; set; }

    public Color AmbientColor = new(0.42f, 0.45f, 0.50f);
    public bool FogEnabled = true;
    /// <summary>Fog starts at this fraction of the camera's far plane and is complete at the far plane.</summary>
    public float FogStart = 0.45f;
    /// <summary>Null fogs towards the main camera's sky horizon colour.</summary>
    public Color? FogColor;

    /// <summary>Shadows from the sun on everything within <see cref="ShadowDistance"/> of the camera.</summary>
    public bool ShadowsEnabled = true;
    public float ShadowDistance = 60f;
    /// <summary>0 = no darkening, 1 = the shadowed side gets ambient light only.</summary>
    public float ShadowStrength = 0.65f;
    /// <summary>Keep shadows even where the backend finds them too slow (the player chose the look over speed).</summary>
    public bool KeepShadows;
    /// <summary>Set by the backend once it has switched shadows off because frames with them were too slow, so
    /// the settings can say so.</summary>
    public bool ShadowsThrottled;

    /// <summary>Extra 2D commands drawn over the UI each frame (diagnostics, test scenes).</summary>
    public Action<UiDrawList, Vector2>? Overlay;

    /// <summary>Counts of the last drawn frame, filled by the backend (for the benchmark and diagnostics).</summary>
    public RenderStats Stats;

    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;
    public IReadOnlyList<TextMesh> Texts => _texts;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;

    public float StepAlpha { get; private set; }

    internal void PrepareFrame(float stepAlpha) => StepAlpha = stepAlpha;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                Camera c = _cameras[i];
                if (c.GameObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first enabled directional light, or null (ambient light only).</summary>
    public Light? SunLight => _lights.Count > 0 ? _lights[0] : null;

    internal void Register(Renderer r)
    {
        if (r._registryIndex >= 0) return;
        r._worldVersion = -1;
        if (r is MeshRenderer m) { m._registryIndex = _meshRenderers.Count; _meshRenderers.Add(m); }
        else if (r is TextMesh t) { t._registryIndex = _texts.Count; _texts.Add(t); }
    }

    internal void Unregister(Renderer r)
    {
        int i = r._registryIndex;
        if (i < 0) return;
        r._registryIndex = -1;
        if (r is MeshRenderer) SwapRemove(_meshRenderers, i);
        else if (r is TextMesh) SwapRemove(_texts, i);
    }

    private static void SwapRemove<T>(List<T> list, int i) where T : Renderer
    {
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i]._registryIndex = i;
        }
        list.RemoveAt(last);
    }

    internal void Register(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Unregister(Light l) => _lights.Remove(l);

    /// <summary>Fills <paramref name="visible"/> with the enabled mesh renderers the camera can see: inside its
    /// view frustum and nearer than the cull distance of their layer. Also refreshes every candidate's
    /// <see cref="Renderer.RenderMatrix"/>.</summary>
    public void CollectVisible(Camera camera, List<MeshRenderer> visible)
    {
        visible.Clear();
        var view = new ViewVolume(camera);
        for (int i = 0; i < _meshRenderers.Count; i++)
        {
            MeshRenderer r = _meshRenderers[i];
            Mesh? mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            if (r.Color.A <= 0f) continue;
            UpdateWorld(r);
            Bounds b = mesh.Bounds;
            Vector3 centre = Vector3.Transform(b.Center, r._world);
            float radius = b.Extents.Length() * MaxScale(r._world);
            if (view.Sees(centre, radius, r.GameObject.Layer)) visible.Add(r);
        }
    }

    /// <summary>The shadow casters near the camera: enabled renderers with <see cref="MeshRenderer.CastShadows"/>
    /// whose bounds come within <paramref name="distance"/> of <paramref name="centre"/>, seen or not (a tree
    /// behind the camera still shades the road ahead). Uses the matrices of the last
    /// <see cref="CollectVisible"/>.</summary>
    public void CollectShadowCasters(Vector3 centre, float distance, List<MeshRenderer> casters)
    {
        casters.Clear();
        for (int i = 0; i < _meshRenderers.Count; i++)
        {
            MeshRenderer r = _meshRenderers[i];
            Mesh? mesh = r.Mesh;
            if (!r.CastShadows || mesh == null || mesh.TriangleCount == 0 || r.Color.A < 0.5f || r._worldVersion == -1 && !r._interpolated) continue;
            Bounds b = mesh.Bounds;
            Vector3 c = Vector3.Transform(b.Center, r._world);
            float radius = b.Extents.Length() * MaxScale(r._world);
            if (Vector3.Distance(c, centre) - radius <= distance) casters.Add(r);
        }
    }

    /// <summary>Fills <paramref name="visible"/> with the texts to draw, in drawing order: by sorting order,
    /// then from far to near.</summary>
    public void CollectVisibleTexts(Camera camera, List<TextMesh> visible)
    {
        visible.Clear();
        var view = new ViewVolume(camera);
        for (int i = 0; i < _texts.Count; i++)
        {
            TextMesh t = _texts[i];
            if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0f) continue;
            UpdateWorld(t);
            Vector3 centre = _texts[i]._world.Translation;
            float radius = t.CharacterSize * MaxScale(t._world) * (1f + t.Text.Length * 0.6f);
            if (view.Sees(centre, radius, t.GameObject.Layer)) visible.Add(t);
        }
        _textOrder.Eye = camera.Transform.Position;
        visible.Sort(_textOrder);
    }

    private sealed class TextOrder : IComparer<TextMesh>
    {
        public Vector3 Eye;

        public int Compare(TextMesh? a, TextMesh? b)
        {
            if (a!.SortingOrder != b!.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            float da = Vector3.DistanceSquared(Eye, a._world.Translation);
            float db = Vector3.DistanceSquared(Eye, b._world.Translation);
            return db.CompareTo(da);
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>The renderer's world matrix, taking the interpolated pose of the nearest ancestor (or itself)
    /// that physics moves, so a body's visual children move smoothly with it.</summary>
    private void UpdateWorld(Renderer r)
    {
        Transform t = r.Transform;
        RenderPoseSource? pose = RenderPose;
        // The source walks up to the body the transform hangs from itself: asking once per renderer, not once
        // per ancestor, keeps this linear in the depth of the hierarchy.
        if (pose != null && pose(t, out Vector3 p, out Quaternion q))
        {
            r._world = Handedness.World(p, q, t.LossyScale);
            r._interpolated = true;
            r._worldVersion = -1;
            return;
        }
        if (!r._interpolated && r._worldVersion == t.Version) return;
        r._interpolated = false;
        r._world = Handedness.World(t.Position, t.Rotation, t.LossyScale);
        r._worldVersion = t.Version;
    }

    /// <summary>The camera's frustum in its own space, with a far plane per layer.</summary>
    private readonly struct ViewVolume
    {
        private readonly Camera _camera;
        private readonly Vector3 _eye;
        private readonly Quaternion _inverse;
        private readonly float _tanX, _tanY, _normX, _normY;

        public ViewVolume(Camera camera)
        {
            _camera = camera;
            _eye = camera.Transform.Position;
            _inverse = Quaternion.Inverse(camera.Transform.Rotation);
            _tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * Mathf.Deg2Rad * 0.5f);
            _tanX = _tanY * MathF.Max(camera.Aspect, 1e-3f);
            _normX = 1f / MathF.Sqrt(1f + _tanX * _tanX);
            _normY = 1f / MathF.Sqrt(1f + _tanY * _tanY);
        }

        public bool Sees(Vector3 centre, float radius, int layer)
        {
            Vector3 c = Vector3.Transform(centre - _eye, _inverse);
            if (c.Z + radius < _camera.NearClipPlane) return false;
            float far = _camera.CullDistanceFor(layer);
            if (_camera.LayerCullSpherical && far < _camera.FarClipPlane)
            {
                if (c.Length() - radius > far) return false;
                far = _camera.FarClipPlane;
            }
            if (c.Z - radius > far) return false;
            if ((c.X - c.Z * _tanX) * _normX > radius) return false;
            if ((-c.X - c.Z * _tanX) * _normX > radius) return false;
            if ((c.Y - c.Z * _tanY) * _normY > radius) return false;
            if ((-c.Y - c.Z * _tanY) * _normY > radius) return false;
            return true;
        }
    }
}

/// <summary>What the backend drew last frame.</summary>
public struct RenderStats
{
    public int Candidates;
    public int Visible;
    public int Batches;
    public int DrawCalls;
    public int Texts;
    public int UiCommands;
    public int ShadowCasters;
    /// <summary>Triangles sent to be drawn, instances counted (the scene, then the shadow pass).</summary>
    public long Triangles;
    public long ShadowTriangles;
    /// <summary>Time the backend spent submitting each part of the frame, in ms (a software renderer shades
    /// vertices and bins triangles inside these calls).</summary>
    public float ShadowMs;
    public float SceneMs;
    public float UiMs;
    /// <summary>Finding what is in view and grouping it into batches, in ms.</summary>
    public float CollectMs;
}

/// <summary>Draws the engine's model; the desktop backend implements it with raylib.</summary>
public interface IRenderBackend
{
    void Render(EngineCore engine);
}
