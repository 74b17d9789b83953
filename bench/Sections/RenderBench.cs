/*
 * Measures what a frame of the render test scene costs, first without a window and then in a real
 * one. Run yields the ModelOnly figures, stops there when DISPLAY is unset, and otherwise sends
 * the engine and then RawScene through the same RunLoop. RunLoop returns whole-frame times and
 * leaves the matching submit times in the static s_lastSubmit, which the next call replaces, so a
 * caller must read it before looping again. The runs depend on their order: the shipped settings
 * are timed before the shadow switches are touched, and RawScene is built from the scene the
 * engine has already loaded.
 */
using System.Diagnostics;
using Raylib_cs;
using TimberHaul.App;
using TimberHaul.Engine;
using TimberHaul.Engine.Desktop;
using EColor = TimberHaul.Engine.Color;
using EMesh = TimberHaul.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;
using Transform = TimberHaul.Engine.Transform;

namespace TimberHaul.Bench;

/// <summary>The render test scene (400 trees, a truck, 20 cars, 30 UI commands) at 1280×720 through the
/// engine's renderer, beside a minimal raylib loop drawing the same meshes from precomputed matrices.
/// Needs a display: run under xvfb-run.</summary>
public sealed class RenderBench : IBenchSection
{
    public string Name => "render";
    public int Order => 50;

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        // These figures need no window, so they come before the display check and still appear on
        // a machine without a screen.
        foreach (BenchFigure f in ModelOnly(quick)) yield return f;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped: DISPLAY is unset (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            yield break;
        }
        // Warm-up frames are drawn but not recorded: a quick run with 30 and 120 draws 150 frames
        // and keeps the last 120.
        int warm = quick ? 30 : 90, frames = quick ? 120 : 600;
        var engine = new EngineCore(new EngineOptions());
        RenderTestScene.Register(engine);
        using DesktopWindow window = DesktopWindow.Open(new DesktopHostOptions { VSync = false, DataDirectory = Path.GetTempPath() }, engine.Log);
        // RunLoop's raylib calls need this window open. VSync is off, because waiting for the
        // display's refresh would hide the differences between the runs.
        window.Attach(engine);
        engine.LoadSceneNow(RenderTestScene.Name);

        // As players get it: shadows stay only if they fit the frame budget.
        double[] engineMs = RunLoop(Math.Max(warm, 200), frames, () => engine.Frame(1f / 60f));
        // Must be read here: the allocation loops below call RunLoop too and replace the submit
        // times.
        double engineSubmit = Median(s_lastSubmit);
        // Taken before ResetShadowThrottle further down, because it decides which label the
        // shipped frame rate gets.
        bool throttled = window.Renderer.ShadowsThrottled;
        RenderStats st = engine.Rendering.Stats;
        // Counts this thread only. RunLoop's two sample arrays fall inside the count, about 16
        // bytes a frame over 120 frames, but the empty loop below pays the same, so the
        // subtraction cancels them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunLoop(0, 120, () => engine.Frame(1f / 60f));
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;
        // The bare raylib frame (begin, end, timing) allocates a little by itself; count only what we add.
        before = GC.GetAllocatedBytesForCurrentThread();
        RunLoop(0, 120, static () => { });
        double baseline = (GC.GetAllocatedBytesForCurrentThread() - before) / 120.0;

        engine.Rendering.ShadowsEnabled = false;
        double[] noShadowMs = RunLoop(warm, frames, () => engine.Frame(1f / 60f));
        engine.Rendering.ShadowsEnabled = true;
        // The shipped run may have left shadows throttled, so adaptation is turned off and the
        // throttle state cleared before the timing. Without both, the "forced on" figure could
        // describe frames without shadows.
        window.Renderer.AdaptiveShadows = false;
        window.Renderer.ResetShadowThrottle();
        double[] shadowMs = RunLoop(warm, frames, () => engine.Frame(1f / 60f));
        // Read after the forced run, since the shipped run may have ended with shadows switched
        // off.
        int casters = engine.Rendering.Stats.ShadowCasters;

        // Declared after the window and so disposed before it, which releases the font, material
        // and instance buffer while the graphics context still exists.
        using var raw = new RawScene(engine);
        double[] rawMs = RunLoop(warm, frames, raw.Draw);
        double rawSubmit = Median(s_lastSubmit);

        // A median of 8 ms gives 1000 / 8 = 125 fps. The median keeps a few stalled frames from
        // pulling the rate down.
        double engineFps = 1000.0 / Median(engineMs), rawFps = 1000.0 / Median(rawMs);
        yield return new BenchFigure("engine renderer as shipped, median frame rate", engineFps, throttled ? "fps (shadows switched off)" : "fps (with shadows)");
        yield return new BenchFigure("engine renderer, 95th percentile frame time", Percentile(engineMs, 0.95), "ms");
        yield return new BenchFigure("raw raylib loop, same meshes, median frame rate", rawFps, "fps");
        double noShadowFps = 1000.0 / Median(noShadowMs);
        yield return new BenchFigure("engine renderer, shadows off, median frame rate", noShadowFps, "fps");
        // Below 1 the engine is slower than the bare loop: 90 fps against 120 gives 0.75. The run
        // without shadows is used because RawScene draws none.
        yield return new BenchFigure("engine (shadows off) / raw, the same drawing work", noShadowFps / rawFps, "ratio");
        yield return new BenchFigure("engine renderer, shadows forced on, median frame rate", 1000.0 / Median(shadowMs), "fps");
        yield return new BenchFigure("engine as shipped: CPU time before the swap", engineSubmit, "ms median");
        yield return new BenchFigure("raw loop: CPU time before the swap", rawSubmit, "ms median");
        yield return new BenchFigure("mesh renderers / visible after culling", st.Candidates, $"/ {st.Visible}");
        yield return new BenchFigure("instanced batches (draw calls)", st.Batches, $"({st.DrawCalls})");
        yield return new BenchFigure("UI commands, 3D texts", st.UiCommands, $"/ {st.Texts}");
        yield return new BenchFigure("shadow casters near the camera", casters, "renderers");
        // Noise can make the bare loop allocate more than the engine loop, so a negative
        // difference is reported as 0.
        yield return new BenchFigure("managed allocation per frame (engine + renderer)", Math.Max(0, bytes - baseline), $"bytes (bare raylib frame: {baseline:0.#})");
    }

    /// <summary>The engine side of a frame without a window: the loop plus the visibility and shadow-caster
    /// queries the renderer makes.</summary>
    private static IEnumerable<BenchFigure> ModelOnly(bool quick)
    {
        // A separate engine with no window attached, so the windowed run starts from a scene these
        // iterations have not advanced.
        var engine = new EngineCore(new EngineOptions());
        RenderTestScene.Register(engine);
        engine.LoadSceneNow(RenderTestScene.Name);
        Camera cam = engine.Rendering.MainCamera!;
        var visible = new List<MeshRenderer>();
        var casters = new List<MeshRenderer>();
        var texts = new List<TextMesh>();
        var ui = new UiDrawList();
        // The lists are created once outside and handed in again on each call, so the allocation
        // figure does not include new list objects.
        void Body()
        {
            engine.Frame(1f / 60f);
            engine.Rendering.CollectVisible(cam, visible);
            engine.Rendering.CollectShadowCasters(cam.Transform.Position, 36f, casters);
            engine.Rendering.CollectVisibleTexts(cam, texts);
            engine.Ui.BuildDrawList(ui, new Vector2(1280, 720));
            // The overlay is optional. It is called after BuildDrawList and receives the same list
            // and screen size.
            engine.Rendering.Overlay?.Invoke(ui, new Vector2(1280, 720));
        }
        int iters = quick ? 200 : 1000;
        double us = Measure.MedianMicros(100, iters, Body);
        double bytes = Measure.BytesPerCall(100, iters, Body);
        yield return new BenchFigure("model only: frame + visibility + casters + UI list", us, "µs median");
        yield return new BenchFigure("model only: allocated per frame", bytes, "bytes");
    }

    /// <summary>Whole-frame times in ms; <see cref="s_lastSubmit"/> gets the time spent before the buffer swap
    /// (building and submitting the frame on the CPU).</summary>
    private static double[] RunLoop(int warm, int frames, Action body)
    {
        var samples = new double[frames];
        var submit = new double[frames];
        for (int i = 0; i < warm + frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            body();
            // Taken before EndDrawing, which swaps the buffers, so waiting for the swap counts in
            // the whole-frame time but not in the submit time.
            double s = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Raylib.EndDrawing();
            if (i < warm) continue;
            // Shifts past the warm-up: with warm = 30, pass 30 fills slot 0 and pass 149 fills
            // slot 119.
            samples[i - warm] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            submit[i - warm] = s;
        }
        s_lastSubmit = submit;
        return samples;
    }

    /// <summary>
    /// Empty until the first RunLoop. Percentile on an empty array would index -1 and throw, so no
    /// median may be taken before a loop has run.
    /// </summary>
    private static double[] s_lastSubmit = [];

    private static double Median(double[] s) => Percentile(s, 0.5);

    private static double Percentile(double[] s, double p)
    {
        // Sorts a copy, so the caller's samples keep their frame order and the same array can be
        // queried again, as engineMs is.
        var c = (double[])s.Clone();
        Array.Sort(c);
        // Picks an actual sample without interpolating. With 600 samples, 0.5 gives index 300 (the
        // upper middle) and 0.95 gives index 570; the Min keeps p = 1 inside the array.
        return c[Math.Min(c.Length - 1, (int)(p * c.Length))];
    }

    /// <summary>Every mesh of the scene uploaded once, its matrices and colours put in one instance buffer once,
    /// drawn with the same shader, one instanced call per (mesh, colour); the same 30 UI elements drawn with plain
    /// raylib calls.</summary>
    private sealed class RawScene : IDisposable
    {
        private readonly LitMaterial _lit = new();
        private readonly TextFont _font;
        /// <summary>
        /// One entry per mesh and colour: the mesh's uploaded chunks, and the range of the shared
        /// instance buffer that holds its matrices.
        /// </summary>
        private readonly List<(List<GpuChunk> chunks, int first, int count)> _groups = new();
        private readonly InstanceBuffer _instances = new();
        private readonly Matrix4x4 _view, _proj, _viewProj;
        private readonly Vector3 _eye, _light;

        /// <summary>
        /// Needs a loaded scene with a main camera and a sun light. Everything is read once, so
        /// later changes to the engine's scene do not reach this copy.
        /// </summary>
        public RawScene(EngineCore engine)
        {
            _font = new TextFont(TextFont.DefaultPath, engine.Log);

            Camera cam = engine.Rendering.MainCamera!;
            _view = Matrix4x4.Transpose(Handedness.ViewMatrix(cam.Transform.Position, cam.Transform.Rotation));
            // The aspect ratio is fixed at 1280 / 720, the same size the pixel positions in Draw
            // assume. A different window size means changing both.
            _proj = Matrix4x4.Transpose(Handedness.Projection(cam.FieldOfView, 1280f / 720f, cam.NearClipPlane, cam.FarClipPlane));
            // The two fields are stored transposed for Rlgl, so they are turned back before
            // multiplying. View comes first, then projection, as System.Numerics' row-vector order
            // requires.
            _viewProj = Matrix4x4.Transpose(_view) * Matrix4x4.Transpose(_proj);
            _eye = Handedness.Point(cam.Transform.Position);
            _light = Handedness.Direction(engine.Rendering.SunLight!.Direction);

            // Compared by reference, so a mesh object shared by many renderers is uploaded once.
            var uploaded = new Dictionary<EMesh, List<GpuChunk>>(ReferenceEqualityComparer.Instance);
            var groups = new Dictionary<(EMesh, EColor), List<Matrix4x4>>();
            foreach (MeshRenderer r in engine.Rendering.MeshRenderers)
            {
                if (!uploaded.ContainsKey(r.Mesh!))
                {
                    var chunks = new List<GpuChunk>();
                    MeshUpload.Build(r.Mesh!, chunks);
                    uploaded[r.Mesh!] = chunks;
                }
                // Three renderers of one mesh, two green and one brown, make two groups of 2 and 1
                // instances over a single upload.
                var key = (r.Mesh!, r.Color);
                if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<Matrix4x4>();
                Transform t = r.Transform;
                list.Add(Handedness.ModelMatrix(Handedness.World(t.Position, t.Rotation, t.LossyScale)));
            }
            foreach (var kv in groups)
            {
                // Count is read before this group's matrices are added, so it is the group's first
                // index: groups of 3 and 2 start at 0 and 3. Moving this below the inner loop
                // would point each group past its own instances.
                _groups.Add((uploaded[kv.Key.Item1], _instances.Count, kv.Value.Count));
                EColor c = kv.Key.Item2;
                foreach (Matrix4x4 m in kv.Value) _instances.Add(m, new Vector4(c.R, c.G, c.B, c.A));
            }
            // Uploaded once, after the last group is in. Draw only refers to the buffer by its id
            // and sends no matrices again.
            _instances.Upload();
        }

        private static readonly string[] s_labels = ["Crane", "Tow", "Camera", "Lights", "Horn", "Pause"];

        public void Draw()
        {
            Raylib.ClearBackground(new Raylib_cs.Color(199, 217, 230, 255));
            Raylib.DrawRectangleGradientV(0, 0, 1280, 260, new Raylib_cs.Color(77, 128, 204, 255), new Raylib_cs.Color(199, 217, 230, 255));
            // Flushes the queued gradient while the 2D matrices are still set. Otherwise it would
            // be drawn later with the camera's matrices.
            Rlgl.DrawRenderBatchActive();
            // Kept so that the 2D drawing after the meshes gets back the matrices BeginDrawing set
            // up.
            Matrix4x4 p0 = Rlgl.GetMatrixProjection(), v0 = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(_proj);
            Rlgl.SetMatrixModelView(_view);
            Rlgl.EnableDepthTest();
            _lit.SetScene(_light, new Vector3(1f, 0.96f, 0.88f), new Vector3(0.42f, 0.45f, 0.5f), _eye, new Vector3(0.78f, 0.85f, 0.9f), new Vector2(180f, 400f));
            _lit.BeginLit(_viewProj);
            _lit.Use(null);
            // One instanced call per chunk: a mesh split into two chunks with 50 instances costs
            // two calls, not 100.
            foreach (var (chunks, first, count) in _groups)
                foreach (GpuChunk c in chunks) LitMaterial.Draw(c.Mesh, _instances.Id, first, count);
            LitMaterial.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(p0);
            Rlgl.SetMatrixModelView(v0);
            // The interface relies on call order, later shapes covering earlier ones, so depth
            // testing must be off from here.
            Rlgl.DisableDepthTest();

            var white = new Raylib_cs.Color(255, 255, 255, 255);
            Raylib.DrawRectangle(0, 0, 1280, 56, new Raylib_cs.Color(0, 0, 0, 115));
            Raylib.DrawTextEx(_font.Font, "Gold: 12 450", new Vector2(16, 12), 30, 0, white);
            Raylib.DrawTextEx(_font.Font, "Level 3  02:41", new Vector2(1060, 12), 30, 0, white);
            Raylib.DrawTextEx(_font.Font, "RENDER TEST", new Vector2(560, 14), 26, 0, white);
            for (int i = 0; i < 6; i++)
            {
                // A step of 132 leaves 12 pixels between boxes 120 wide; the sixth spans 676 to
                // 796. The loop count must match the length of s_labels.
                Raylib.DrawRectangle(16 + i * 132, 644, 120, 60, new Raylib_cs.Color(38, 46, 56, 217));
                Raylib.DrawTextEx(_font.Font, s_labels[i], new Vector2(40 + i * 132, 660), 24, 0, white);
            }
            Raylib.DrawRectangle(904, 80, 360, 210, new Raylib_cs.Color(13, 20, 31, 190));
            Raylib.DrawTextEx(_font.Font, "Mission", new Vector2(918, 90), 28, 0, white);
            Raylib.DrawTextEx(_font.Font, "Drive to the marked clearing, fell three\ntrees with the harvester head and load\nthe logs onto the cart before the timer\nruns out.", new Vector2(918, 128), 20, 0, white);
            for (int i = 0; i < 4; i++) Raylib.DrawCircle(46 + i * 68, 102, 28, new Raylib_cs.Color(230, 80, 50, 255));
            Raylib.DrawRing(new Vector2(1144, 584), 76, 100, 0, 360, 48, new Raylib_cs.Color(38, 38, 44, 230));
            Raylib.DrawTextEx(_font.Font, "Speed 42 km/h\nGear 3\nRPM 1850", new Vector2(16, 140), 22, 0, white);
            Raylib.DrawRectangle(16, 236, 220, 14, new Raylib_cs.Color(50, 50, 50, 200));
            Raylib.DrawRectangle(16, 236, 150, 14, new Raylib_cs.Color(77, 217, 90, 240));
            Raylib.DrawRectangle(16, 270, 150, 150, new Raylib_cs.Color(0, 0, 0, 128));
            Raylib.DrawRectangle(22, 276, 138, 138, new Raylib_cs.Color(77, 107, 64, 204));
            // The origin (8, 8) is the middle of the 16-pixel square, so it turns about its own
            // centre, placed at (91, 345), the centre of the 150-pixel box drawn at (16, 270).
            Raylib.DrawRectanglePro(new Rectangle(91, 345, 16, 16), new Vector2(8, 8), 45, new Raylib_cs.Color(255, 235, 4, 255));
        }

        public void Dispose()
        {
            _font.Dispose();
            _lit.Dispose();
            _instances.Dispose();
        }
    }
}
