/*
 * Measures the cost of a game-like screen, first at rest and then in use. Run builds the "hud"
 * scene, times BuildDrawList alone, then installs a SweepingPointer along the lever, starts eight
 * looping sources and times whole frames plus the list build. The order matters: the resting
 * figures must be taken before the pointer and sounds exist. A listener counts lever changes, and
 * the run throws if the drag never took effect.
 */
using TimberHaul.Engine;

namespace TimberHaul.Bench;

/// <summary>A 30-element game screen: draw-list building, and whole frames with the pointer dragging a lever
/// and looping sounds playing, with their allocation.</summary>
public sealed class UiBench : IBenchSection
{
    public string Name => "ui";
    public int Order => 30;

    private sealed class SweepingPointer : IInputSource
    {
        public Vector2 From, To;
        private int _frame;

        public void Poll(InputFrame frame, float deltaTime)
        {
            // Press, drag across and back, release: every frame moves the pointer.
            int phase = _frame++ % 60;
            // Runs 0 to 1 over phases 0 to 29 and back over 30 to 59. Phases 29 and 30 both give
            // 1, and 59 and the next 0 both give 0, so the pointer rests one frame at each end.
            float t = phase < 30 ? phase / 29f : (59 - phase) / 29f;
            frame.MousePosition = Vector2.Lerp(From, To, t);
            // The button is up in phases 59 and 0, so each 60-frame cycle is a fresh press and
            // release, not one endless drag.
            frame.MouseButtons[0] = phase is > 0 and < 59;
            frame.ScreenSize = new Vector2(1280, 720);
        }
    }

    public IEnumerable<BenchFigure> Run(bool quick)
    {
        var engine = new EngineCore(new EngineOptions());
        // Assigned inside the scene callback, so it is null until LoadSceneNow has run.
        Scrollbar? lever = null;
        int elements = 0;
        engine.RegisterScene("hud", () =>
        {
            Canvas canvas = Ui.CreateCanvas("HUD");
            Ui.CreateEventSystem();
            Image top = Ui.CreatePanel(canvas, "TopBar", Placement.Custom(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 120)));
            Ui.CreateText(top, "Gold", Placement.At(UiAnchor.Left, new(40, 0), new(400, 80)), "GOLD 1250", 48, TextAnchor.MiddleLeft);
            Ui.CreateText(top, "Timer", Placement.Center(new(300, 80)), "02:15", 56);
            Ui.CreateText(top, "Level", Placement.At(UiAnchor.Right, new(-40, 0), new(300, 80)), "LEVEL 7", 48, TextAnchor.MiddleRight);
            for (int i = 0; i < 6; i++)
                Ui.CreateButton(canvas, "Button" + i, Placement.At(UiAnchor.TopRight, new(-40, -160 - i * 110), new(220, 90)), "CAM " + i);
            lever = Ui.CreateScrollbar(canvas, "Boom", Placement.At(UiAnchor.BottomLeft, new(60, 300), new(500, 70)), value: 0.5f);
            Ui.CreateSlider(canvas, "Arm", Placement.At(UiAnchor.BottomLeft, new(60, 200), new(500, 50)), value: 0.5f);
            Ui.CreateStick(canvas, "Stick", Placement.At(UiAnchor.BottomLeft, new(640, 60), new(260, 260)), "RotationStickHor", "RotationStickVer");
            Ui.CreateHoldButton(canvas, "Gas", Placement.At(UiAnchor.BottomRight, new(-60, 60), new(200, 260)), "Gas", "GAS");
            Ui.CreateToggle(canvas, "Tilt", Placement.At(UiAnchor.TopLeft, new(40, -160), new(300, 60)), "TILT", isOn: true);
            Ui.CreateHoldButton(canvas, "Brake", Placement.At(UiAnchor.BottomRight, new(-300, 60), new(200, 200)), "Brake", "BRAKE");
        });
        engine.LoadSceneNow("hud");

        var list = new UiDrawList();
        var screen = new Vector2(1280, 720);
        // Built once before timing to learn the command count for the labels. It counts draw
        // commands, which need not equal the number of widgets.
        engine.Ui.BuildDrawList(list, screen);
        elements = list.Count;
        int iters = quick ? 2000 : 20000;
        double buildUs = Measure.MedianMicros(200, iters, () => engine.Ui.BuildDrawList(list, screen));
        double buildBytes = Measure.BytesPerCall(200, iters, () => engine.Ui.BuildDrawList(list, screen));

        engine.Frame(0.02f);
        UiRect r = lever!.RectTransform.ScreenRect;
        // The drag runs at mid-height and stays 10 units inside each end: a lever from 60 to 560
        // is swept from 70 to 550.
        engine.InputSource = new SweepingPointer { From = new(r.X + 10, r.Center.Y), To = new(r.XMax - 10, r.Center.Y) };
        int changes = 0;
        lever.OnValueChanged.AddListener(_ => changes++);
        AudioClip hum = Synth.Tone(Wave.Saw, 55, 1f).LowPass(500).ToClip("hum");
        for (int i = 0; i < 8; i++)
        {
            AudioSource s = new GameObject("speaker" + i).AddComponent<AudioSource>();
            s.Clip = hum;
            // The full run covers 6000 frames of 1/60 s, 100 s of game time. Without looping, a
            // source could fall silent partway and make later frames cheaper.
            s.Loop = true;
            s.Play();
        }
        void Frame()
        {
            engine.Frame(1f / 60f);
            engine.Ui.BuildDrawList(list, screen);
        }
        int frames = quick ? 600 : 6000;
        double frameUs = Measure.MedianMicros(120, frames, Frame);
        double frameBytes = Measure.BytesPerCall(120, frames, Frame);

        // Checked before the first yield, so a pointer that missed the lever produces no figures
        // at all rather than the cost of an untouched screen under a "lever drag" label.
        if (changes == 0) throw new InvalidOperationException("the pointer never moved the lever");
        yield return new BenchFigure($"draw list build, {elements} commands", buildUs, "µs median");
        yield return new BenchFigure($"allocated per draw list build, {elements} commands", buildBytes, "bytes");
        yield return new BenchFigure("frame + draw list, lever drag, 8 looping sources", frameUs, "µs median");
        yield return new BenchFigure("allocated per frame, lever drag, 8 looping sources", frameBytes, "bytes");
    }
}
