/*
 * Measures the frame loop when its 1000 components do nothing but count. Run loads the scene once
 * and uses the same engine for both passes, so the allocation pass starts on code and objects the
 * timing pass has already exercised.
 */
using TimberHaul.Engine;

namespace TimberHaul.Bench;

/// <summary>The bare loop: 1000 idle behaviours that override Update, frame cost and allocation.</summary>
public sealed class CoreBench : IBenchSection
{
    public string Name => "core";
    public int Order => 0;

    private sealed class Idle : Behaviour
    {
        public int n;
        protected override void Update() => n++;
        protected override void FixedUpdate() => n++;
    }

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        var engine = new EngineCore(new EngineOptions());
        engine.RegisterScene("idle", () =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("idle" + i).AddComponent<Idle>();
        });
        engine.LoadSceneNow("idle");
        int iters = quick ? 200 : 2000;
        double us = Measure.MedianMicros(100, iters, () => engine.Frame(1f / 60f));
        double bytes = Measure.BytesPerCall(100, iters, () => engine.Frame(1f / 60f));
        // Both passes are over before the first figure is yielded, so printing never falls inside
        // a measurement.
        yield return new BenchFigure("frame with 1000 idle behaviours", us, "µs median");
        yield return new BenchFigure("allocated per frame, 1000 idle behaviours", bytes, "bytes");
    }
}
