/*
 * Builds a whole truck from engine components and checks that it settles, drives and ignores a
 * trigger volume. Unlike a chassis attached by hand, this one gets its body and colliders from the
 * scene, and the controller finds the ground through the engine. The truck first gets 1.5 s to
 * come to rest, and only then is the gas held.
 */
using TimberHaul.Engine;
using TimberHaul.TestSupport;

namespace TimberHaul.Vehicles.Tests.Controls;

/// <summary>The controller on a Rigidbody through the engine's own physics layer and ray queries.</summary>
public class EnginePhysicsTests
{
    [Fact]
    public void A_truck_built_from_components_settles_on_its_wheels_drives_and_keeps_clear_of_a_trigger()
    {
        VehicleController? car = null;
        var world = new TestWorld().Load(() =>
        {
            var ground = new GameObject("Ground");
            // Two metres thick and centred at -1, so the surface lies at y = 0 and heights below
            // are heights above ground.
            ground.Transform.Position = new Vector3(0, -1, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
            // A trigger volume under the front wheels that they must not stand on.
            var zone = new GameObject("Zone");
            zone.Transform.Position = new Vector3(0, 0.15f, 6);
            BoxCollider z = zone.AddComponent<BoxCollider>();
            // The volume reaches from y 0 to 0.3 and from z 2 to 10. Wheels that took it for
            // ground would lift the front, which the Up check below catches.
            z.Size = new Vector3(20, 0.3f, 8);
            z.IsTrigger = true;

            var truck = new GameObject("Player");
            truck.Transform.Position = new Vector3(0, 0.85f, 0);
            // The offset and size of two boxes: a long low one for the frame and a taller one
            // above its front. Both end at z = 3.5, and the lower one starts 0.5 m above the
            // ground, so the wheels and not the box carry the truck.
            foreach ((Vector3 c, Vector3 s) in new[] { (new Vector3(0, -0.05f, -0.2f), new Vector3(2.3f, 0.6f, 7.4f)), (new Vector3(0, 1.05f, 2.55f), new Vector3(2.3f, 1.6f, 1.9f)) })
            {
                var part = new GameObject("Collider", truck.Transform);
                part.Transform.LocalPosition = c;
                part.AddComponent<BoxCollider>().Size = s;
            }
            truck.AddComponent<Rigidbody>().Mass = TruckRig.TruckMass;
            car = truck.AddComponent<VehicleController>();
        });
        world.Frames(75);
        Assert.Equal(6, car!.Dynamics.GroundedWheels);
        Assert.InRange(car.Transform.Position.Y, 0.65f, 0.85f);
        Assert.True(MathF.Abs(car.Speed) < 0.2f, $"rolling at {car.Speed} km/h");
        // An Up.Y of 0.995 is a tilt of about 5.7°.
        Assert.True(car.Transform.Up.Y > 0.995f, "the front stands on the trigger");

        world.Hold(Key.W);
        world.Frames(150);
        Assert.True(car.Speed > 20f, $"{car.Speed} km/h");
        Assert.True(car.Transform.Position.Z > 8f);
        Assert.InRange(car.Transform.Position.Y, 0.6f, 0.9f);
    }
}
