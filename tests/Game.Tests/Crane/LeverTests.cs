using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Crane;

/// <summary>The press-and-hold lever: pointer down/up, the spring back to the middle, and the keys that hold it.</summary>
public sealed class LeverTests
{
    private static (GameWorld, ManipulatorScrollbar, Scrollbar) Build()
    {
        var w = new GameWorld();
        ManipulatorScrollbar lever = null!;
        w.Load(() =>
        {
            Ui.CreateEventSystem();
            Scrollbar s = Ui.CreateScrollbar(Ui.CreateCanvas(), "Boom", Placement.Center(new(100, 300)), SliderDirection.TopToBottom, 0.2f);
            lever = s.GameObject.AddComponent<ManipulatorScrollbar>();
            lever.keyAxis = CraneControls.Boom;
            lever.keyDirection = -1f;
        });
        w.Frames(1);
        return (w, lever, lever.GetComponent<Scrollbar>()!);
    }

    [Fact]
    public void Held_lever_follows_the_knob_each_frame_and_springs_back_to_the_middle_on_release()
    {
        var (w, lever, knob) = Build();
        Assert.Equal(0.5f, knob.Value); // centred when created, whatever the widget held
        lever.OnPointerDown(null!);
        knob.Value = 0.93f;
        Assert.Equal(0.5f, lever.value); // refreshed by the next frame, not by the press
        w.Frames(1);
        Assert.True(lever.pressed);
        Assert.Equal(0.93f, lever.value);
        lever.OnPointerUp(null!);
        Assert.False(lever.pressed);
        Assert.Equal(0.5f, knob.Value);
        Assert.Equal(0.93f, lever.value); // keeps the last reading; the crane ignores it while released

        lever.OnPointerDown(null!);
        lever.GetComponent<Scrollbar>()!.Value = 0.1f;
        lever.OnPointerUp(null!);
        w.Frames(1);
        Assert.Equal(0.93f, lever.value); // pressed and released within a frame: no reading

        lever.OnPointerDown(null!);
        knob.Value = 0.2f;
        lever.GameObject.SetActive(false); // hiding the panel releases and centres it
        Assert.False(lever.pressed);
        Assert.Equal(0.5f, lever.value);
        Assert.Equal(0.5f, knob.Value);
    }

    [Fact]
    public void A_key_holds_the_lever_from_the_frame_it_goes_down_to_the_frame_it_comes_up()
    {
        var (w, lever, knob) = Build();
        w.Engine.Input.SetAxis(CraneControls.Boom, 1f);
        w.Frames(1);
        Assert.True(lever.pressed);
        Assert.Equal(0f, knob.Value); // the knob shows it: up raises the boom, below the middle
        Assert.Equal(0f, lever.value);
        w.Engine.Input.SetAxis(CraneControls.Boom, 0f);
        w.Frames(1);
        Assert.False(lever.pressed);
        Assert.Equal(0.5f, knob.Value);
    }
}
