using Raylib_cs;
using EColor = TimberHaul.Engine.Color;
using EMesh = TimberHaul.Engine.Mesh;
using ETexture = TimberHaul.Engine.Texture;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace TimberHaul.Engine.Desktop;

/// <summary>Draws the engine's rendering and UI models with raylib: sky, lit and fogged instanced meshes
/// batched by (mesh, texture) with the colour per instance, nearest first, 3D text, then the UI draw list on top.
/// Create it after the window.</summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly Log _log;
    private readonly LitMaterial _lit;
    private readonly TextFont _font;

    private readonly Dictionary<EMesh, MeshSlot> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, GpuMesh> _shapes = new();
    private readonly Dictionary<ETexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _transparent = new();
    private readonly List<MeshRenderer> _visible = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<TextFont.Line> _lines = new();
    private readonly UiDrawList _ui = new();
    private readonly List<MeshRenderer> _casters = new();
    private readonly Dictionary<GpuMesh, Batch> _casterBatches = new(ReferenceEqualityComparer.Instance);
    private readonly List<Batch> _casterList = new();
    private readonly InstanceBuffer _instances = new();
    private readonly InstanceBuffer _casterInstances = new();
    // What lies off the shadow map first: those draws need not wait for the map's pixels, which a software renderer
    // fills meanwhile. Then each texture's batches together, so a frame switches textures only a few times; nearest
    // first within each group, so what hides the rest is drawn first. The textured ones (the ground, the dearest
    // pixels) go after the plain ones, so the depth test spares them wherever roads, trees and the truck already
    // cover them; they are drawn pushed a little deeper so the roads lying on them win ties in either order.
    // Without that offset they have to go first.
    private static readonly Comparison<Batch> DrawOrder = (a, b) =>
        a.InShadowReach != b.InShadowReach ? a.InShadowReach.CompareTo(b.InShadowReach)
        : a.TextureId != b.TextureId ? a.TextureId.CompareTo(b.TextureId) : a.Nearest.CompareTo(b.Nearest);
    private static readonly Comparison<Batch> TexturedFirst = (a, b) =>
        a.TextureId != b.TextureId ? b.TextureId.CompareTo(a.TextureId) : a.Nearest.CompareTo(b.Nearest);
    /// <summary>The shadow map's side as drawn on a machine that keeps up; <see cref="ReducedShadowMapSize"/> where it does not.</summary>
    public const int FullShadowMapSize = 1024;
    public const int ReducedShadowMapSize = 512;
    private int _shadowSize = FullShadowMapSize;
    private uint _shadowFbo;
    private Texture2D _shadowDepth;
    private bool _shadowBroken;
    private long _frame;

    public RaylibRenderer(Log log, string? fontPath = null) : this(log, TextFont.Glyphs.Rasterise(fontPath ?? TextFont.DefaultPath)) { }

    /// <summary>With the font's glyphs rasterised beforehand (while the window opened).</summary>
    internal RaylibRenderer(Log log, TextFont.Glyphs glyphs)
    {
        _log = log;
        _lit = new LitMaterial();
        if (_lit.MissingUniforms > 0) _log.Warning($"The lit shader lacks {_lit.MissingUniforms} of the uniforms the renderer sets; light or shadows may look wrong.");
        _font = new TextFont(glyphs, log);
        // The shadow check's sort compiled now, not in the middle of play when it first judges.
        Array.Sort(_shadowFrames);
    }

    /// <summary>After about this many triangles of the scene are sent, the GL is told to start on them (0: only at
    /// the end of the frame), so a software renderer's worker threads fill pixels while the rest is sent.</summary>
    public int FlushTriangles { get; set; } = 6000;

    /// <summary>Draw the UI draw list (off for raw-scene measurements).</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>Draw shadows from a smaller map, over a smaller square near the camera, for good when frames with
    /// the full one take longer than the budget (software renderers pay for every texel of the pass and every
    /// shadowed pixel). Shadows stay on either way: a player would see the look change mid-game, where the
    /// smaller square only lets far shadows fade out sooner.</summary>
    public bool AdaptiveShadows { get; set; } = true;
    /// <summary>True once the adaptive check found the full shadow map too slow on this machine.</summary>
    public bool ShadowsThrottled { get; private set; }
    /// <summary>The shadow map's side in texels now.</summary>
    public int ShadowMapSize
    {
        get => _shadowSize;
        set
        {
            if (value == _shadowSize) return;
            _shadowSize = value;
            DropShadowTarget();
        }
    }

    private const int JudgeShadowsFrom = 300;
    private Camera? _judgedCamera;
    private long _judgeFrom;
    // Just under 60 fps, so a display synchronised at 60 Hz keeps its shadows despite jitter.
    private const double FrameBudget = 1.0 / 58.0;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly double[] _shadowFrames = new double[120];
    private int _shadowFrameCount;
    private double _lastRenderAt = -1;
    private bool _shadowedLastFrame;

    public void Render(EngineCore engine)
    {
        _frame++;
        RenderingSystem rs = engine.Rendering;
        if (rs.KeepShadows && ShadowsThrottled) ResetShadowThrottle();
        // Shadows are never switched off here any more (a reduced map keeps them), so the settings never read "off".
        WatchShadowCost(rs);
        UploadNewRenderers(rs);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var size = new Vector2(w, h);
        Camera? cam = rs.MainCamera;
        RenderStats stats = default;

        if (cam == null)
        {
            // No camera: the default sky behind the UI, so a scene without one still reads as a picture.
            DrawSkyGradient(w, h, h, Camera.DefaultSkyTop, Camera.DefaultSkyHorizon);
            BuildUi(engine, size, ref stats);
        }
        else
        {
            cam.Aspect = w / (float)Math.Max(h, 1);
            Matrix4x4 view = Handedness.ViewMatrix(cam.Transform.Position, cam.Transform.Rotation);
            Matrix4x4 proj = Handedness.Projection(cam.FieldOfView, cam.Aspect, cam.NearClipPlane, cam.FarClipPlane);
            // The shadow map first: the lit draws wait until its pixels are filled, which a software renderer does
            // on its own threads while the sky, the batches and the HUD's list are made here.
            PrepareShadows(rs, cam, ref stats);
            if (cam.Clear == CameraClear.Sky) DrawSky(cam, view * proj, w, h);
            else Raylib.ClearBackground(TextFont.ToRaylib(cam.ClearColor));
            BuildUi(engine, size, ref stats);
            Draw3D(rs, cam, view, proj, ref stats);
        }

        // The scene's last pixels are filled while the HUD is sent.
        if (FlushTriangles > 0) GlExtras.Flush();
        if (DrawUi)
        {
            long ui0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawUiList(_ui);
            Rlgl.DrawRenderBatchActive();
            stats.UiCommands = _ui.Count;
            stats.UiMs += (float)System.Diagnostics.Stopwatch.GetElapsedTime(ui0).TotalMilliseconds;
        }
        // Flush raylib's 2D batch now, so the frame is complete for a screenshot before the buffer swap.
        Rlgl.DrawRenderBatchActive();
        rs.Stats = stats;
        if ((_frame & 511) == 0) PruneBatches();
    }

    private int _renderersSeen = -1;

    /// <summary>Puts every mesh and texture of the scene on the GPU as soon as its renderer appears (a level's
    /// first frame, a spawn), not when it first comes into view: a forest's meshes uploaded mid-drive are a hitch.</summary>
    private void UploadNewRenderers(RenderingSystem rs)
    {
        IReadOnlyList<MeshRenderer> all = rs.MeshRenderers;
        if (all.Count == _renderersSeen) return;
        _renderersSeen = all.Count;
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer r = all[i];
            for (EMesh? mesh = r.Mesh; mesh is { TriangleCount: > 0 }; mesh = mesh.Far) Upload(mesh);
            if (r.Texture is { } tex) Upload(tex, mipmaps: true);
        }
    }

    private void DrawSky(Camera cam, Matrix4x4 viewProj, int w, int h)
    {
        Vector3 f = cam.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-8f) horizonY = f.Y < 0 ? -1f : h + 1f;
        else
        {
            // The horizon is where directions at infinity with no height land on screen.
            Vector4 c = Vector4.Transform(new Vector4(Handedness.Direction(Vector3.Normalize(flat)), 0f), viewProj);
            horizonY = c.W > 1e-6f ? (0.5f - c.Y / c.W * 0.5f) * h : (f.Y < 0 ? -1f : h + 1f);
        }
        DrawSkyGradient(w, h, horizonY, cam.SkyTop, cam.SkyHorizon);
    }

    private static void DrawSkyGradient(int w, int h, float horizonY, EColor top, EColor horizon)
    {
        RColor hz = TextFont.ToRaylib(horizon);
        Raylib.ClearBackground(hz);
        if (horizonY <= 0f) return;
        // Opaque: unblended, a software renderer writes the sky's pixels without reading them first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleGradientV(0, 0, w, (int)MathF.Ceiling(horizonY), TextFont.ToRaylib(top), hz);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void BuildUi(EngineCore engine, Vector2 size, ref RenderStats stats)
    {
        if (!DrawUi) return;
        long ui0 = System.Diagnostics.Stopwatch.GetTimestamp();
        engine.Ui.BuildDrawList(_ui, size);
        engine.Rendering.Overlay?.Invoke(_ui, size);
        stats.UiMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(ui0).TotalMilliseconds;
    }

    /// <summary>Finds what the camera sees and draws the shadow casters into the shadow map, leaving raylib's
    /// matrices as they were.</summary>
    private void PrepareShadows(RenderingSystem rs, Camera cam, ref RenderStats stats)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection();
        Matrix4x4 savedView = Rlgl.GetMatrixModelview();
        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SetLightUniforms(rs, cam);
        rs.CollectVisible(cam, _visible);
        _shadowedLastFrame = false;
        _shadowReach = -1f;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.CollectMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(c0, t0).TotalMilliseconds;
        _shadowStats = default;
        if (ShadowPass(rs, cam, out Matrix4x4 lightViewProj))
        {
            _shadowedLastFrame = true;
            stats.ShadowCasters = _casters.Count;
            stats.ShadowTriangles = _shadowStats.Triangles;
            _lit.SetShadow(_shadowDepth, Matrix4x4.Transpose(lightViewProj), rs.ShadowStrength, 0.0006f, 0.75f / _shadowSize);
        }
        else _lit.SetShadow(default, Matrix4x4.Identity, 0f, 0f, 0f);
        stats.ShadowMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
    }

    private void Draw3D(RenderingSystem rs, Camera cam, Matrix4x4 view, Matrix4x4 proj, ref RenderStats stats)
    {
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection();
        Matrix4x4 savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.Candidates = rs.MeshRenderers.Count;
        stats.Visible = _visible.Count;
        long b0 = System.Diagnostics.Stopwatch.GetTimestamp();
        BuildBatches(Handedness.Point(cam.Transform.Position));
        stats.CollectMs += (float)System.Diagnostics.Stopwatch.GetElapsedTime(b0).TotalMilliseconds;
        Rlgl.EnableBackfaceCulling();
        _lit.BeginLit(view * proj);
        var frustum = new Frustum(view * proj);
        bool offset = false;
        long flushAt = FlushTriangles;
        foreach (Batch b in _opaque)
        {
            bool pushed = b.TextureId != 0 && GlExtras.Available;
            if (pushed != offset) GlExtras.DepthOffset(offset = pushed);
            DrawBatch(b, frustum, ref stats);
            if (FlushTriangles > 0 && stats.Triangles >= flushAt)
            {
                GlExtras.Flush();
                flushAt = stats.Triangles + FlushTriangles;
            }
        }
        if (offset) GlExtras.DepthOffset(false);
        if (_transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (Batch b in _transparent) DrawBatch(b, frustum, ref stats);
            Rlgl.EnableDepthMask();
        }
        LitMaterial.End();

        DrawTexts(rs, cam, ref stats);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.DisableDepthTest();
        stats.SceneMs = (float)System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
    }

    /// <summary>Gives shadows their full map again after a throttle (a quality setting changed, a benchmark).</summary>
    public void ResetShadowThrottle()
    {
        ShadowsThrottled = false;
        _shadowFrameCount = 0;
        ShadowMapSize = FullShadowMapSize;
    }

    private void WatchShadowCost(RenderingSystem rs)
    {
        double now = _clock.Elapsed.TotalSeconds;
        double interval = _lastRenderAt < 0 ? 0 : now - _lastRenderAt;
        _lastRenderAt = now;
        // Judged on frames after the start's one-off costs (code compiled on first use, a level's first physics
        // steps), which say nothing about whether this machine keeps up.
        // A new camera is a new scene (or view): its first frames start the count again.
        if (rs.MainCamera != _judgedCamera)
        {
            _judgedCamera = rs.MainCamera;
            _judgeFrom = _frame + JudgeShadowsFrom;
            _shadowFrameCount = 0;
        }
        if (!AdaptiveShadows || rs.KeepShadows || ShadowsThrottled || !_shadowedLastFrame || _frame < _judgeFrom) return;
        _shadowFrames[_shadowFrameCount++] = interval;
        if (_shadowFrameCount < _shadowFrames.Length) return;
        Array.Sort(_shadowFrames);
        double median = _shadowFrames[_shadowFrames.Length / 2];
        _shadowFrameCount = 0;
        if (median <= FrameBudget) return;
        ShadowsThrottled = true;
        ShadowMapSize = ReducedShadowMapSize;
        _log.Info($"Shadows drawn from a {ReducedShadowMapSize}² map: frames with the full one take {median * 1000:0.0} ms here, over the {FrameBudget * 1000:0.0} ms budget.");
    }

    /// <summary>Renders the depth of the shadow casters near the camera as seen from the sun, into a square
    /// that follows the camera and snaps to whole texels so edges do not crawl as it moves.</summary>
    private bool ShadowPass(RenderingSystem rs, Camera cam, out Matrix4x4 lightViewProj)
    {
        lightViewProj = Matrix4x4.Identity;
        Light? sun = rs.SunLight;
        if (!rs.ShadowsEnabled || sun == null || rs.ShadowStrength <= 0f || rs.ShadowDistance <= 0f || !EnsureShadowTarget()) return false;

        // A reduced map covers a smaller square near the camera, so shadow edges keep their sharpness and the
        // far ones fade out sooner instead of all turning blocky.
        float half = rs.ShadowDistance * 0.5f * _shadowSize / FullShadowMapSize;
        Vector3 f = cam.Transform.Forward;
        Vector3 flat = new Vector3(f.X, 0, f.Z).Normalized();
        Vector3 centre = cam.Transform.Position + flat * half;
        float radius = half + 6f;
        rs.CollectShadowCasters(centre, radius, _casters);
        // The map spans ±radius across the sun's view; a point farther than the square's corner is off it.
        _shadowCentre = Handedness.Point(centre);
        _shadowReach = radius * 1.4143f;

        Vector3 dir = Handedness.Direction(sun.Direction.Normalized());
        if (dir == Vector3.Zero) return false;
        Vector3 c = Handedness.Point(centre);
        float depth = radius * 6f;
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Matrix4x4 view = Matrix4x4.CreateLookAt(c - dir * depth * 0.5f, c, up);
        float texel = 2f * radius / _shadowSize;
        Vector3 cv = Vector3.Transform(c, view);
        view.M41 += MathF.Round(cv.X / texel) * texel - cv.X;
        view.M42 += MathF.Round(cv.Y / texel) * texel - cv.Y;
        Matrix4x4 proj = Handedness.Orthographic(radius, radius, 0.1f, depth);
        lightViewProj = view * proj;

        _casterList.Clear();
        foreach (MeshRenderer r in _casters)
        {
            GpuMesh gm = Upload(r.Mesh!);
            if (!_casterBatches.TryGetValue(gm, out Batch? b))
            {
                b = new Batch(new BatchKey(gm, null));
                _casterBatches.Add(gm, b);
            }
            if (b.Frame != _frame)
            {
                b.Frame = _frame;
                b.Count = 0;
                _casterList.Add(b);
            }
            b.Add(Handedness.ModelMatrix(r.RenderMatrix), default);
        }
        _casterInstances.Clear();
        foreach (Batch b in _casterList) b.CopyTo(_casterInstances);
        _casterInstances.Upload();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Both faces cast, so open shapes (a plane held up high) shade too.
        Rlgl.DisableBackfaceCulling();
        _lit.BeginDepth(view * proj);
        var frustum = new Frustum(view * proj);
        foreach (Batch b in _casterList) DrawChunks(b, _casterInstances, frustum, ref _shadowStats);
        LitMaterial.End();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return true;
    }

    private bool EnsureShadowTarget()
    {
        if (_shadowFbo != 0) return true;
        if (_shadowBroken) return false;
        _shadowFbo = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTextureDepth(_shadowSize, _shadowSize, false);
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.FramebufferAttach(_shadowFbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (ok && _lit.CompareShadows) GlExtras.MakeShadowCompare(tex);
        if (!ok)
        {
            _log.Warning("Shadow map target is not supported here; drawing without shadows.");
            Rlgl.UnloadFramebuffer(_shadowFbo);
            _shadowFbo = 0;
            _shadowBroken = true;
            return false;
        }
        _shadowDepth = new Texture2D { Id = tex, Width = _shadowSize, Height = _shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return true;
    }

    // Unloading the framebuffer frees its depth texture too; the next shadow pass makes one of the new size.
    private void DropShadowTarget()
    {
        if (_shadowFbo == 0) return;
        Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowFbo = 0;
        _shadowDepth = default;
    }

    private void SetLightUniforms(RenderingSystem rs, Camera cam)
    {
        Light? sun = rs.SunLight;
        Vector3 dir = sun != null ? Handedness.Direction(sun.Direction.Normalized()) : new Vector3(0, -1, 0);
        EColor lc = sun != null ? sun.Color * sun.Intensity : EColor.Black;
        EColor amb = rs.AmbientColor;
        EColor fog = rs.FogColor ?? cam.SkyHorizon;
        float far = cam.FarClipPlane;
        Vector2 fogRange = rs.FogEnabled ? new Vector2(far * Math.Clamp(rs.FogStart, 0f, 0.999f), far) : new Vector2(1e9f, 2e9f);
        Vector3 eye = Handedness.Point(cam.Transform.Position);
        _lit.SetScene(dir, new Vector3(lc.R, lc.G, lc.B), new Vector3(amb.R, amb.G, amb.B), eye, new Vector3(fog.R, fog.G, fog.B), fogRange);
    }

    /// <summary>Groups the visible renderers by (mesh, texture), opaque and see-through apart, and orders the opaque
    /// batches by texture, then nearest first (see <see cref="DrawOrder"/>).</summary>
    private void BuildBatches(Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        for (int i = 0; i < _visible.Count; i++)
        {
            MeshRenderer r = _visible[i];
            bool seeThrough = r.Color.A < 0.999f;
            Matrix4x4 m = Handedness.ModelMatrix(r.RenderMatrix);
            // Big meshes are built in world coordinates around the origin: measure to the middle of their bounds.
            Vector3 centre = Vector3.Transform(r.Mesh!.Bounds.Center, m);
            float d2 = Vector3.DistanceSquared(eye, centre);
            float scale = MaxScale(m);
            EMesh mesh = r.Mesh.Far == null ? r.Mesh : r.Mesh.ForDistance(d2, scale);
            var key = new BatchKey(Upload(mesh), r.Texture, seeThrough);
            if (!_batches.TryGetValue(key, out Batch? b))
            {
                b = new Batch(key);
                _batches.Add(key, b);
            }
            if (b.Frame != _frame)
            {
                b.Frame = _frame;
                b.Count = 0;
                b.Nearest = float.MaxValue;
                b.InShadowReach = false;
                b.TextureId = r.Texture != null ? Upload(r.Texture, mipmaps: true).Id : 0;
                (seeThrough ? _transparent : _opaque).Add(b);
            }
            b.Nearest = MathF.Min(b.Nearest, d2);
            if (!b.InShadowReach) b.InShadowReach = InShadowReach(centre, r.Mesh.Bounds.Extents.Length() * scale);
            EColor c = r.Color;
            b.Add(m, new Vector4(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f)));
        }
        _opaque.Sort(GlExtras.Available ? DrawOrder : TexturedFirst);
        _instances.Clear();
        foreach (Batch b in _opaque) b.CopyTo(_instances);
        foreach (Batch b in _transparent) b.CopyTo(_instances);
        _instances.Upload();
    }

    private void DrawBatch(Batch b, in Frustum frustum, ref RenderStats stats)
    {
        Texture2D? tex = b.Key.Texture != null ? Upload(b.Key.Texture, mipmaps: true) : null;
        stats.Batches++;
        // One big mesh in cells (the flat ground, the roads): each cell near the shadows or not.
        bool perCell = b.Count == 1 && b.Key.Mesh.Chunks.Count > 1 && b.InShadowReach;
        if (!perCell) _lit.Use(tex, b.InShadowReach);
        DrawChunks(b, _instances, frustum, ref stats, perCell ? tex : null, perCell);
    }

    private RenderStats _shadowStats;
    // The square the shadow map covers, as a circle round it (GL space): what lies wholly outside is drawn with a
    // program that does not look shadows up, which a software renderer would otherwise do for every pixel.
    private Vector3 _shadowCentre;
    private float _shadowReach = -1f;

    private bool InShadowReach(Vector3 centre, float radius) =>
        _shadowReach >= 0f && Vector3.DistanceSquared(centre, _shadowCentre) <= (_shadowReach + radius) * (_shadowReach + radius);

    /// <summary>Draws a batch's chunks; the cells of a big mesh drawn once are each tested against the view, and with
    /// <paramref name="programPerCell"/> each is drawn with the lit program its nearness to the shadows asks for.</summary>
    private void DrawChunks(Batch b, InstanceBuffer instances, in Frustum frustum, ref RenderStats stats, Texture2D? texture = null, bool programPerCell = false)
    {
        List<GpuChunk> chunks = b.Key.Mesh.Chunks;
        bool cull = b.Count == 1 && chunks.Count > 1;
        Matrix4x4 m = cull ? b.FirstModel : default;
        float scale = cull ? MaxScale(m) : 1f;
        foreach (GpuChunk chunk in chunks)
        {
            Vector3 c = cull ? Vector3.Transform(chunk.Centre, m) : default;
            if (cull && !frustum.Sees(c, chunk.Radius * scale)) continue;
            if (programPerCell) _lit.Use(texture, InShadowReach(c, chunk.Radius * scale));
            LitMaterial.Draw(chunk.Mesh, instances.Id, b.First, b.Count);
            stats.DrawCalls++;
            stats.Triangles += (long)chunk.Mesh.TriangleCount * b.Count;
        }
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private void DrawTexts(RenderingSystem rs, Camera cam, ref RenderStats stats)
    {
        rs.CollectVisibleTexts(cam, _texts);
        if (_texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (TextMesh t in _texts)
        {
            float scale = t.CharacterSize / _font.LineHeight;
            _font.Layout(t.Text, scale, 0f, _lines);
            float lineH = t.CharacterSize * (1f + t.LineSpacing);
            float blockH = t.CharacterSize + lineH * (_lines.Count - 1);
            float blockW = 0f;
            foreach (TextFont.Line l in _lines) blockW = MathF.Max(blockW, l.Width);
            (int col, int row) = AnchorCell(t.Anchor);
            float top = row switch { 0 => 0f, 1 => blockH * 0.5f, _ => blockH };
            RColor tint = TextFont.ToRaylib(t.Color);

            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(Handedness.ModelMatrix(t.RenderMatrix)));
            Rlgl.SetTexture(_font.Font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _lines.Count; i++)
            {
                TextFont.Line l = _lines[i];
                float x = col switch { 0 => 0f, 1 => -l.Width * 0.5f, _ => -l.Width };
                _font.EmitLine3D(t.Text, l, x, top - i * lineH, scale, tint);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.PopMatrix();
            stats.Texts++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static (int col, int row) AnchorCell(TextAnchor a) => ((int)a % 3, (int)a / 3);

    private void DrawUiList(UiDrawList list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref UiDrawCommand c = ref list[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect:
                    if (c.Color.A <= 0f) break;
                    if (c.Rotation == 0f) Raylib.DrawRectangleRec(new Rectangle(c.X, c.Y, c.Width, c.Height), TextFont.ToRaylib(c.Color));
                    else Raylib.DrawRectanglePro(new Rectangle(c.X + c.Width * 0.5f, c.Y + c.Height * 0.5f, c.Width, c.Height),
                        new Vector2(c.Width * 0.5f, c.Height * 0.5f), c.Rotation, TextFont.ToRaylib(c.Color));
                    break;
                case UiDrawKind.Image:
                    if (c.Color.A <= 0f) break;
                    if (c.Texture == null) goto case UiDrawKind.Rect;
                    Texture2D tex = Upload(c.Texture);
                    bool whole = c.U1 - c.U0 == 0f || c.V1 - c.V0 == 0f;
                    var src = whole ? new Rectangle(0, 0, tex.Width, tex.Height) : new Rectangle(c.U0, c.V0, c.U1 - c.U0, c.V1 - c.V0);
                    Raylib.DrawTexturePro(tex, src, new Rectangle(c.X + c.Width * 0.5f, c.Y + c.Height * 0.5f, c.Width, c.Height),
                        new Vector2(c.Width * 0.5f, c.Height * 0.5f), c.Rotation, TextFont.ToRaylib(c.Color));
                    break;
                case UiDrawKind.Text:
                    DrawUiText(ref c);
                    break;
            }
        }
    }

    private void DrawUiText(ref UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0f || c.FontSize <= 0f) return;
        float scale = c.FontSize / _font.LineHeight;
        _font.Layout(c.Text, scale, c.Wrap ? c.Width : 0f, _lines);
        float lineH = c.FontSize * 1.15f;
        float blockH = c.FontSize + lineH * (_lines.Count - 1);
        (int col, int row) = AnchorCell(c.Alignment);
        float y = row switch { 0 => c.Y, 1 => c.Y + (c.Height - blockH) * 0.5f, _ => c.Y + c.Height - blockH };
        RColor tint = TextFont.ToRaylib(c.Color);
        for (int i = 0; i < _lines.Count; i++)
        {
            TextFont.Line l = _lines[i];
            float x = col switch { 0 => c.X, 1 => c.X + (c.Width - l.Width) * 0.5f, _ => c.X + c.Width - l.Width };
            _font.DrawLine2D(c.Text, l, MathF.Round(x), MathF.Round(y + i * lineH), c.FontSize, tint);
        }
    }

    // ---- GPU resources ----

    private sealed class MeshSlot
    {
        public int Version = -1;
        public GpuMesh? Gpu;
    }

    private sealed class GpuMesh
    {
        public readonly List<GpuChunk> Chunks = new();
        public int Users;
        public bool Shared;
        public ulong Shape;
    }

    // Small meshes of the same shape (every part of a vehicle made with its own Mesh.Box()) share one GPU copy,
    // so they batch into one draw.
    private const int ShareLimit = 4096;

    private sealed class GpuTexture
    {
        public int Version = -1;
        public Texture2D Texture;
    }

    private GpuMesh Upload(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out MeshSlot? slot))
        {
            slot = new MeshSlot();
            _meshes.Add(mesh, slot);
        }
        if (slot.Gpu != null && slot.Version == mesh.Version) return slot.Gpu;
        if (slot.Gpu != null) Release(slot.Gpu);
        slot.Gpu = Acquire(mesh);
        slot.Version = mesh.Version;
        return slot.Gpu;
    }

    private GpuMesh Acquire(EMesh mesh)
    {
        bool share = mesh.VertexCount <= ShareLimit;
        ulong shape = share ? MeshUpload.ShapeHash(mesh) : 0;
        if (share && _shapes.TryGetValue(shape, out GpuMesh? same))
        {
            same.Users++;
            return same;
        }
        var gm = new GpuMesh { Users = 1, Shared = share, Shape = shape };
        MeshUpload.Build(mesh, gm.Chunks);
        if (share) _shapes.Add(shape, gm);
        return gm;
    }

    private void Release(GpuMesh gm)
    {
        if (--gm.Users > 0) return;
        foreach (GpuChunk c in gm.Chunks) Raylib.UnloadMesh(c.Mesh);
        gm.Chunks.Clear();
        if (gm.Shared) _shapes.Remove(gm.Shape);
    }

    /// <summary>The GPU copy of a texture, made or refreshed when its pixels changed. Textures laid on meshes get
    /// mipmaps: the ground's colour map seen far off then reads a small level instead of scattered texels of the
    /// full one, which a software renderer pays for in cache misses (and which shimmered).</summary>
    private Texture2D Upload(ETexture texture, bool mipmaps = false)
    {
        if (!_textures.TryGetValue(texture, out GpuTexture? gt))
        {
            gt = new GpuTexture();
            _textures.Add(texture, gt);
        }
        if (gt.Version == texture.Version && (!mipmaps || gt.Texture.Mipmaps > 1 || !CanMipmap(texture))) return gt.Texture;
        mipmaps = (mipmaps || gt.Texture.Mipmaps > 1) && CanMipmap(texture);
        fixed (byte* px = texture.Pixels)
        {
            if (gt.Texture.Id != 0 && gt.Texture.Width == texture.Width && gt.Texture.Height == texture.Height && gt.Texture.Mipmaps == 1 && !mipmaps)
                Raylib.UpdateTexture(gt.Texture, px);
            else
            {
                if (gt.Texture.Id != 0) Raylib.UnloadTexture(gt.Texture);
                if (mipmaps) gt.Texture = LoadWithLevels(texture);
                else
                {
                    var img = new Raylib_cs.Image { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gt.Texture = Raylib.LoadTextureFromImage(img);
                }
                // With mipmaps raylib reads the nearest level bilinearly: one lookup per pixel, as without.
                Raylib.SetTextureFilter(gt.Texture, TextureFilter.Bilinear);
            }
        }
        gt.Version = texture.Version;
        return gt.Texture;
    }

    /// <summary>The texture with its smaller levels made on the CPU (the software GL took ~110 ms making the
    /// ground's), uploaded together.</summary>
    private static Texture2D LoadWithLevels(ETexture texture)
    {
        byte[] smaller = texture.SmallerLevels();
        int top = texture.Pixels.Length, total = top + smaller.Length;
        byte* chain = (byte*)Raylib.MemAlloc((uint)total);
        try
        {
            texture.Pixels.CopyTo(new Span<byte>(chain, top));
            smaller.CopyTo(new Span<byte>(chain + top, smaller.Length));
            var img = new Raylib_cs.Image
            {
                Data = chain, Width = texture.Width, Height = texture.Height,
                Mipmaps = MipChain.Levels(texture.Width, texture.Height), Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return Raylib.LoadTextureFromImage(img);
        }
        finally { Raylib.MemFree(chain); }
    }

    // GL ES and older GL only build mipmaps of power-of-two sides; small textures gain nothing from them.
    private static bool CanMipmap(ETexture t) =>
        t.Width >= 64 && t.Height >= 64 && (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;

    /// <summary>Drops batches and GPU copies nothing has drawn for a while (meshes of unloaded scenes).</summary>
    private void PruneBatches()
    {
        List<BatchKey>? stale = null;
        foreach (var kv in _batches)
            if (_frame - kv.Value.Frame > 600) (stale ??= new()).Add(kv.Key);
        List<GpuMesh>? staleCasters = null;
        foreach (var kv in _casterBatches)
            if (_frame - kv.Value.Frame > 600) (staleCasters ??= new()).Add(kv.Key);
        if (stale == null && staleCasters == null) return;
        if (stale != null) foreach (BatchKey k in stale) _batches.Remove(k);
        if (staleCasters != null) foreach (GpuMesh k in staleCasters) _casterBatches.Remove(k);
        var live = new HashSet<GpuMesh>(ReferenceEqualityComparer.Instance);
        foreach (var kv in _batches) live.Add(kv.Key.Mesh);
        foreach (var kv in _casterBatches) live.Add(kv.Key);
        List<EMesh>? dead = null;
        foreach (var kv in _meshes)
            if (kv.Value.Gpu == null || !live.Contains(kv.Value.Gpu)) (dead ??= new()).Add(kv.Key);
        if (dead == null) return;
        foreach (EMesh m in dead)
        {
            if (_meshes[m].Gpu is GpuMesh gm) Release(gm);
            _meshes.Remove(m);
        }
    }

    private readonly struct BatchKey(GpuMesh mesh, ETexture? texture, bool seeThrough = false) : IEquatable<BatchKey>
    {
        public readonly GpuMesh Mesh = mesh;
        public readonly ETexture? Texture = texture;
        public readonly bool SeeThrough = seeThrough;

        public bool Equals(BatchKey o) => ReferenceEquals(Mesh, o.Mesh) && ReferenceEquals(Texture, o.Texture) && SeeThrough == o.SeeThrough;
        public override bool Equals(object? obj) => obj is BatchKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mesh),
            Texture == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), SeeThrough);
    }

    private sealed class Batch(BatchKey key)
    {
        public readonly BatchKey Key = key;
        private InstanceData[] _items = new InstanceData[16];
        public int Count;
        public long Frame = -1;
        /// <summary>Squared distance from the eye to the nearest instance's origin.</summary>
        public float Nearest;
        /// <summary>Where this batch's instances start in the pass's instance buffer.</summary>
        public int First;
        public uint TextureId;
        /// <summary>Some instance reaches into the shadowed square this frame.</summary>
        public bool InShadowReach;

        public void Add(in Matrix4x4 m, in Vector4 color)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            ref InstanceData d = ref _items[Count++];
            d.Model = m;
            d.Color = color;
        }

        public Matrix4x4 FirstModel => _items[0].Model;

        public void CopyTo(InstanceBuffer buffer)
        {
            First = buffer.Count;
            for (int i = 0; i < Count; i++) buffer.Add(_items[i].Model, _items[i].Color);
        }
    }

    public void Dispose()
    {
        foreach (MeshSlot slot in _meshes.Values)
            if (slot.Gpu != null) Release(slot.Gpu);
        _meshes.Clear();
        foreach (GpuTexture t in _textures.Values)
            if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
        _font.Dispose();
        _lit.Dispose();
        _instances.Dispose();
        _casterInstances.Dispose();
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
    }
}

/// <summary>Copies engine meshes into raylib meshes: winding flipped for the mirror into right-handed space,
/// split into chunks of at most 65535 vertices because raylib indexes with 16 bits.</summary>
internal static unsafe class MeshUpload
{
    private const int MaxVertices = 65535;

    /// <summary>A 64-bit FNV-1a hash of the mesh's geometry: meshes with the same one are drawn as one.</summary>
    public static ulong ShapeHash(EMesh mesh)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
        h = Mix(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
        h = Mix(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()));
        h = Mix(h, System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
        return h;

        static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
            // Lengths too, so the same bytes split differently between the arrays still differ.
            return (h ^ (ulong)bytes.Length) * 1099511628211UL;
        }
    }

    // Meshes wider than this (roads, road paint, the far hills, the town's walls: built whole in world
    // coordinates) are cut into cells of this size, so the parts out of view are skipped instead of transformed.
    private const float CellSize = 100f;
    private const float SplitAbove = 1.5f * CellSize;

    public static void Build(EMesh mesh, List<GpuChunk> chunks)
    {
        if (mesh.TriangleCount == 0) return;
        int[] flipped = new int[mesh.Indices.Length];
        Handedness.FlipWinding(mesh.Indices, flipped);
        Bounds bounds = mesh.Bounds;
        if (2f * MathF.Max(bounds.Extents.X, bounds.Extents.Z) <= SplitAbove)
        {
            if (mesh.VertexCount <= MaxVertices) chunks.Add(Chunk(mesh, flipped, null, mesh.VertexCount));
            else Regroup(mesh, flipped, chunks);
            return;
        }
        Vector3 min = bounds.Min;
        int nx = Math.Max(1, (int)MathF.Ceiling(2f * bounds.Extents.X / CellSize));
        int nz = Math.Max(1, (int)MathF.Ceiling(2f * bounds.Extents.Z / CellSize));
        var cells = new List<int>?[nx * nz];
        Vector3[] v = mesh.Vertices;
        for (int t = 0; t < flipped.Length; t += 3)
        {
            Vector3 c = (v[flipped[t]] + v[flipped[t + 1]] + v[flipped[t + 2]]) / 3f;
            int cx = Math.Clamp((int)((c.X - min.X) / CellSize), 0, nx - 1);
            int cz = Math.Clamp((int)((c.Z - min.Z) / CellSize), 0, nz - 1);
            List<int> cell = cells[cz * nx + cx] ??= new List<int>();
            cell.Add(flipped[t]);
            cell.Add(flipped[t + 1]);
            cell.Add(flipped[t + 2]);
        }
        foreach (List<int>? cell in cells)
            if (cell != null) Regroup(mesh, cell.ToArray(), chunks);
    }

    /// <summary>Uploads the triangles of <paramref name="indices"/> (already flipped) with only the vertices they
    /// use, in chunks of at most 65535 vertices, because raylib indexes with 16 bits.</summary>
    private static void Regroup(EMesh mesh, int[] indices, List<GpuChunk> chunks)
    {
        var map = new int[mesh.VertexCount];
        Array.Fill(map, -1);
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (map[indices[t + k]] < 0) fresh++;
            if (order.Count + fresh > MaxVertices)
            {
                chunks.Add(Chunk(mesh, local.ToArray(), order.ToArray(), order.Count));
                foreach (int i in order) map[i] = -1;
                order.Clear();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int i = indices[t + k];
                if (map[i] < 0) { map[i] = order.Count; order.Add(i); }
                local.Add(map[i]);
            }
        }
        if (local.Count > 0) chunks.Add(Chunk(mesh, local.ToArray(), order.ToArray(), order.Count));
    }

    private static GpuChunk Chunk(EMesh mesh, int[] indices, int[]? vertexOrder, int vertexCount)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        Vector3[] v = mesh.Vertices;
        for (int i = 0; i < vertexCount; i++)
        {
            Vector3 p = v[vertexOrder != null ? vertexOrder[i] : i];
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return new GpuChunk(Upload(mesh, indices, vertexOrder, vertexCount), (lo + hi) * 0.5f, Vector3.Distance(lo, hi) * 0.5f);
    }

    private static RMesh Upload(EMesh mesh, int[] indices, int[]? vertexOrder, int vertexCount)
    {
        var m = new RMesh { VertexCount = vertexCount, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        Vector3[] v = mesh.Vertices, n = mesh.Normals;
        Vector2[] uv = mesh.Uvs;
        for (int i = 0; i < vertexCount; i++)
        {
            int s = vertexOrder != null ? vertexOrder[i] : i;
            m.Vertices[i * 3] = v[s].X; m.Vertices[i * 3 + 1] = v[s].Y; m.Vertices[i * 3 + 2] = v[s].Z;
            m.Normals[i * 3] = n[s].X; m.Normals[i * 3 + 1] = n[s].Y; m.Normals[i * 3 + 2] = n[s].Z;
            m.TexCoords[i * 2] = uv[s].X; m.TexCoords[i * 2 + 1] = uv[s].Y;
        }
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

/// <summary>One uploaded part of a mesh and the sphere around it in the mesh's own space.</summary>
internal readonly record struct GpuChunk(RMesh Mesh, Vector3 Centre, float Radius);

/// <summary>The six planes of a view-projection (row vectors, GL clip space), to skip what lies outside.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalise(c4 + c1);
        _right = Normalise(c4 - c1);
        _bottom = Normalise(c4 + c2);
        _top = Normalise(c4 - c2);
        _near = Normalise(c4 + c3);
        _far = Normalise(c4 - c3);
    }

    private static Vector4 Normalise(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0f ? p / l : p;
    }

    public bool Sees(Vector3 c, float r)
    {
        var p = new Vector4(c, 1f);
        return Vector4.Dot(_left, p) >= -r && Vector4.Dot(_right, p) >= -r && Vector4.Dot(_bottom, p) >= -r
            && Vector4.Dot(_top, p) >= -r && Vector4.Dot(_near, p) >= -r && Vector4.Dot(_far, p) >= -r;
    }
}
