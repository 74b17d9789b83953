namespace TimberHaul.Engine.Tests.Core;

/// <summary>Which engine the facades reach: the one the running code started with, on whatever thread it goes on,
/// and each engine with its own layer names.</summary>
public class CurrentEngineTests
{
    [Fact]
    public async Task Work_an_engine_hands_to_other_threads_still_reaches_that_engine()
    {
        var mine = new EngineCore();
        Assert.Same(mine, await Task.Run(() => EngineCore.Current));
        await Task.Yield();
        Assert.Same(mine, EngineCore.Current);

        // An engine made by work started from here is that work's, not ours.
        EngineCore other = await Task.Run(() => new EngineCore());
        Assert.NotSame(other, mine);
        Assert.Same(mine, EngineCore.Current);
    }

    [Fact]
    public void Each_engine_names_its_own_layers()
    {
        var a = new EngineCore();
        LayerMask.SetLayerName(9, "Tree");
        var b = new EngineCore();
        Assert.Equal(-1, LayerMask.NameToLayer("Tree"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(LayerMask.IgnoreRaycast));
        EngineCore.Current = a;
        Assert.Equal(9, LayerMask.NameToLayer("Tree"));
        Assert.Equal(1 << 9 | 1 << LayerMask.UI, LayerMask.GetMask("Tree", "UI", "no such layer"));
        Assert.Same(b.Layers, b.Layers);
    }
}
