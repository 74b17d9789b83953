namespace TimberHaul.Engine.Tests.Input;

/// <summary>A press is seen once, however short: by code that reads each frame and by code that reads each physics
/// step, whether a frame runs no step, one or several.</summary>
public sealed class PressLatchTests
{
    private sealed class Taps : IInputSource
    {
        /// <summary>Frames (by poll count) at which J and the bound action's key are down.</summary>
        public readonly HashSet<int> DownAt = new();
        private int _poll;
        public void Poll(InputFrame frame, float deltaTime)
        {
            bool down = DownAt.Contains(_poll++);
            frame.Keys[(int)Key.J] = down;
            frame.Keys[(int)Key.K] = down;
        }
    }

    private sealed class Reader : Behaviour
    {
        public int FrameDowns, StepDowns, FrameActionDowns, StepActionDowns, StepsHeld;
        public float StepAxisPeak;
        protected override void Update()
        {
            if (EngineCore.Current.Input.GetKeyDown(Key.J)) FrameDowns++;
            if (EngineCore.Current.Input.GetButtonDown("Jump")) FrameActionDowns++;
        }
        protected override void FixedUpdate()
        {
            if (EngineCore.Current.Input.GetKeyDown(Key.J)) StepDowns++;
            if (EngineCore.Current.Input.GetButtonDown("Jump")) StepActionDowns++;
            if (EngineCore.Current.Input.GetKey(Key.J)) StepsHeld++;
            StepAxisPeak = MathF.Max(StepAxisPeak, EngineCore.Current.Input.GetAxis("Jump"));
        }
    }

    [Theory]
    // Frame time against the 20 ms step: a step every frame, steps skipped by short frames, two steps a frame.
    [InlineData(0.02f, 5)]
    [InlineData(0.006f, 7)]
    [InlineData(0.006f, 8)]
    [InlineData(0.04f, 5)]
    public void A_one_frame_tap_is_one_press_for_frame_readers_and_for_step_readers(float dt, int tapFrame)
    {
        var engine = new EngineCore(new EngineOptions { RethrowExceptions = true });
        var taps = new Taps();
        taps.DownAt.Add(tapFrame);
        engine.InputSource = taps;
        engine.Input.Bindings.Register(InputBindings.CommonMode, "Jump", Key.K);
        Reader? r = null;
        engine.RegisterScene("t", () => r = new GameObject("R").AddComponent<Reader>());
        engine.LoadSceneNow("t");
        engine.RunFrames(30, dt);

        Assert.Equal(1, r!.FrameDowns);
        Assert.Equal(1, r.FrameActionDowns);
        Assert.Equal(1, r.StepDowns);
        Assert.Equal(1, r.StepActionDowns);
        // A frame that runs two steps holds the key through both.
        Assert.InRange(r.StepsHeld, 1, dt > EngineCore.FixedStep ? 2 : 1);
        Assert.Equal(1f, r.StepAxisPeak);
    }

    [Fact]
    public void A_key_held_across_several_steps_of_one_frame_goes_down_in_the_first_only()
    {
        var engine = new EngineCore(new EngineOptions { RethrowExceptions = true });
        var taps = new Taps();
        for (int i = 3; i < 6; i++) taps.DownAt.Add(i);
        engine.InputSource = taps;
        Reader? r = null;
        engine.RegisterScene("t", () => r = new GameObject("R").AddComponent<Reader>());
        engine.LoadSceneNow("t");
        engine.RunFrames(12, 0.06f);
        Assert.Equal(1, r!.StepDowns);
        Assert.Equal(9, r.StepsHeld);
    }
}
