/*
 * Looks components up in scenes built by the game's own code instead of creating them by hand, so
 * a scene that stops placing or wiring one fails here. The menu is registered and loaded directly;
 * the other tests start a level through ZoneVehicleTests.Load, which has already run two frames
 * when they begin to look.
 */
using TimberHaul.Engine;
using TimberHaul.Game.Tests.Missions;

namespace TimberHaul.Game.Tests.Promo;

/// <summary>The small components live where the scenes need them: the web site link in the menu, signs over the
/// route's checkpoints, and the car optimiser over the traffic pool.</summary>
public sealed class PlacementTests
{
    [Fact]
    public void The_menu_offers_the_publishers_web_site()
    {
        var w = new GameWorld();
        GameScenes.Register(w.Engine);
        w.Engine.LoadSceneNow(GameScenes.Menu);
        w.Frames(1);
        OpenUrl link = GameObject.FindObjectOfType<OpenUrl>()!;
        Assert.NotNull(link);
        link.GetComponent<Button>()!.Press();
        Assert.Equal(["https://quorvane.com/"], ((NullPlatformServices)w.Engine.Platform).OpenedUrls);
    }

    [Fact]
    public void A_checkpoint_sign_goes_once_the_truck_has_passed_it()
    {
        GameWorld w = ZoneVehicleTests.Load(1);
        GameLabel[] labels = GameObject.FindObjectsOfType<GameLabel>(includeInactive: true);
        Assert.Equal(MissionBuilder.Checkpoints.Length, labels.Length);
        GameObject gate = GameObject.Find("Checkpoint1")!;
        GameObject sign = gate.Transform.Find("Label")!.GameObject;
        Assert.True(sign.ActiveInHierarchy);
        Assert.Equal("CHECKPOINT 1", sign.GetComponentInChildren<TextMesh>()!.Text);
        // The gate is brought to the standing truck, and the frames after it let the contact
        // register. ActiveSelf then shows that the sign itself was switched off, not merely a
        // parent.
        gate.Transform.Position = GameManager.instance!.player.Position - new Vector3(0, 1.5f, 0);
        w.Frames(3);
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void The_car_optimiser_gathers_the_eight_pool_cars()
    {
        GameWorld w = ZoneVehicleTests.Load(0);
        CarOptimizer opt = GameObject.FindObjectOfType<CarOptimizer>()!;
        GameObject[] pool = TrafficManager.instance!.carPool;
        Assert.Equal(8, opt.carAI.Length);
        // Equal compares element by element, so the optimiser's lists must keep the pool's order
        // as well as its cars.
        Assert.Equal(pool, opt.childrenGameobjecs);
        Assert.Equal(pool.Select(c => c.Transform), opt.children);
        Assert.Same(GameManager.instance!.player, opt.player);
        _ = w;
    }
}
