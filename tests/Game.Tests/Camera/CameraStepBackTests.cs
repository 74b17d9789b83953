/*
 * Drives CamManager through simulated key presses in a small built scene, recording
 * cameraChangeCount after each press to check that C and Shift+C walk one ring of views in
 * opposite directions.
 */
using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game.Tests.Camera;

public sealed class CameraStepBackTests
{
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public void Poll(InputFrame frame, float deltaTime)
        {
            // Wipes the last poll's state, so a key removed from Down reads as up.
            Array.Clear(frame.Keys);
            foreach (Key k in Down) frame.Keys[(int)k] = true;
        }
    }

    [Fact]
    public void C_steps_forward_and_shift_C_back_through_the_same_ring_wrapping_both_ways()
    {
        var w = new GameWorld();
        CamManager? cm = null;
        w.Load(() =>
        {
            var truck = new GameObject("Truck");
            // Qualified because plain Camera would bind to this test's own namespace.
            var camObj = new GameObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
            camObj.AddComponent<Engine.Camera>();
            camObj.AddComponent<ChaseCamera>().playerCar = truck.Transform;
            cm = camObj.AddComponent<CamManager>();
            Transform P(string n) => new GameObject(n, truck.Transform).Transform;
            (cm.camLeft, cm.camRight, cm.camUnderCockpit, cm.camLoggerHand, cm.camFromTop) = (P("L"), P("R"), P("U"), P("H"), P("T"));
        });
        var keys = new Keys();
        w.Engine.InputSource = keys;
        w.Frames(1);

        var seen = new List<int>();
        void Press(bool shift)
        {
            if (shift) keys.Down.Add(Key.LeftShift);
            keys.Down.Add(Key.C);
            // C stays down for two frames yet the view moves one step; the two frames after
            // release let the next press register as new.
            w.Frames(2);
            keys.Down.Remove(Key.C);
            w.Frames(2);
            keys.Down.Remove(Key.LeftShift);
            seen.Add(cm!.cameraChangeCount);
        }
        // Forward order is 0, 9, 8, 5, 6: the third step back wraps from 0 to 6, and the last
        // press goes from 5 to 6, the right view.
        Press(false); Press(false); Press(true); Press(true); Press(true); Press(true); Press(false);
        // The ring with these views: chase, from above, crane operator, left, right.
        Assert.Equal([9, 8, 9, 0, 6, 5, 6], seen);
        Assert.Same(cm!.camRight, cm.Transform.Parent);
    }
}
