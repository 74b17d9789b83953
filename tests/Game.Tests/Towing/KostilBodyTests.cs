using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Towing;

public sealed class KostilBodyTests
{
    /// <summary>A free body in a world without gravity, so only the limiter changes its velocity.</summary>
    private static (GameWorld w, Rigidbody body, KostilBody limiter) Build(Vector3 velocity, Vector3 old, Action<KostilBody>? more = null)
    {
        var w = new GameWorld();
        Rigidbody body = null!;
        KostilBody limiter = null!;
        w.Load(() =>
        {
            w.Engine.Physics.Gravity = Vector3.Zero;
            var go = new GameObject("Body");
            go.AddComponent<BoxCollider>();
            body = go.AddComponent<Rigidbody>();
            body.Mass = 100f;
            body.Velocity = velocity;
            limiter = go.AddComponent<KostilBody>();
            limiter.SelfRigidbody = body;
            limiter.oldVelosVector3 = old;
            more?.Invoke(limiter);
        });
        return (w, body, limiter);
    }

    [Theory]
    // earlier velocity, velocity when sampled -> velocity after the check (RangeLimitChange 0.5, downChange 0.9)
    [InlineData(2f, 2.5f, 2.5f)]    // a change of exactly the limit is let through
    [InlineData(2f, 2.75f, 1.8f)]   // above it: the earlier velocity, damped once
    [InlineData(2f, 3f, 1.62f)]     // exactly twice the limit: damped twice
    [InlineData(2f, 5f, 1.62f)]
    [InlineData(0f, 3f, 0f)]        // the first enabling compares with zero and stops a moving body
    public void A_velocity_jump_puts_back_the_damped_earlier_velocity(float old, float sampled, float after)
    {
        var (w, body, limiter) = Build(new Vector3(sampled, 0, 0), new Vector3(old, 0, 0));
        w.Frames(1);
        Assert.Equal(after, body.Velocity.X, 4);
        Assert.Equal(body.Velocity, limiter.oldVelosVector3);
    }

    [Fact]
    public void Checks_come_every_second_physics_step()
    {
        var (w, body, _) = Build(new Vector3(3, 0, 0), Vector3.Zero);
        w.Frames(1);
        Assert.Equal(0f, body.Velocity.X);
        // Sampled in the next step, so a jump right after a check goes through until the check after it.
        body.Velocity = new Vector3(4, 0, 0);
        w.Frames(1);
        Assert.Equal(4f, body.Velocity.X);
        w.Frames(1);
        Assert.Equal(0f, body.Velocity.X);
    }

    [Theory]
    // towing vehicle's velocity, is a trailer -> rotation frozen
    [InlineData(0f, 0.004f, true, true)]
    [InlineData(0f, 0.006f, true, false)]
    [InlineData(0f, -0.004f, true, true)]
    [InlineData(5f, 0f, true, true)]        // moving along x only: its z velocity is 0
    [InlineData(0f, 3f, true, false)]
    [InlineData(0f, 0f, false, false)]      // not a trailer: unfrozen even if something froze it
    public void A_trailer_keeps_still_while_its_towing_vehicle_has_no_z_velocity(float carX, float carZ, bool isTrailer, bool frozen)
    {
        Rigidbody car = null!;
        var (w, body, _) = Build(Vector3.Zero, Vector3.Zero, k =>
        {
            var truck = new GameObject("Truck");
            truck.Transform.Position = new Vector3(0, 0, 50);
            truck.AddComponent<BoxCollider>();
            car = truck.AddComponent<Rigidbody>();
            car.IsKinematic = true;
            k.isTrailer = isTrailer;
            k.carRigidbody = car;
            k.SelfRigidbody.FreezeRotation = true;
            k.SelfRigidbody.AngularVelocity = new Vector3(0, 1, 0);
        });
        car.Velocity = new Vector3(carX, 0, carZ);
        w.Frames(1);
        Assert.Equal(frozen, body.FreezeRotation);
        if (frozen) Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }
}
