/*
 * Checks how MonoPull hands out, takes back and grows groups of pooled objects. Build makes one
 * group per key, with a switched-off template as first child and the ready objects after it, and
 * calls Init only once that tree stands. A GameWorld has to be created before Build, even though
 * the tests don't keep it.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game.Tests.Traffic;

public class MonoPullTests
{
    private static MonoPull Build(int readyPopups)
    {
        var pool = new GameObject("Pool").AddComponent<MonoPull>();
        foreach (string key in new[] { "Popup", "Deer" })
        {
            var group = new GameObject(key, pool.Transform);
            group.Transform.Position = key == "Popup" ? new Vector3(0, 5, 0) : new Vector3(9, 0, 0);
            var template = new GameObject(key + "Template", group.Transform);
            template.SetActive(false);
            // Only Popup gets ready objects; Deer has nothing but its template, so its first Pop
            // must already make a copy.
            for (int i = 0; i < (key == "Popup" ? readyPopups : 0); i++)
                new GameObject($"{key}{i}", group.Transform).SetActive(false);
        }
        pool.Init();
        return pool;
    }

    [Fact]
    public void Reuse_order_and_growth()
    {
        new GameWorld();
        MonoPull pool = Build(readyPopups: 2);
        GameObject a = pool.Pop("Popup"), b = pool.Pop("Popup");
        Assert.Equal(("Popup0", "Popup1"), (a.Name, b.Name));
        GameObject c = pool.Pop("Popup"); // none free: one copy of the template, beside it
        // Two ready objects and one copy make 3; the template isn't counted.
        Assert.Equal(3, pool.CountOf("Popup"));
        Assert.True(c.ActiveSelf);
        Assert.Equal(new Vector3(0, 5, 0), c.Transform.Position);
        Assert.Same(c.Transform.Parent, a.Transform.Parent);
        a.Transform.Position = new Vector3(1, 2, 3);
        pool.Return(a);
        // The second Return must change nothing: the next Pop gives the same object and the count
        // stays 3. Its position also survives, as Pop doesn't move a reused object back to the
        // group.
        pool.Return(a);
        Assert.False(a.ActiveSelf);
        GameObject again = pool.Pop("Popup");
        Assert.Same(a, again);
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Position);
        Assert.Equal(3, pool.CountOf("Popup"));
    }

    [Fact]
    public void Template_only_group_grows_one_copy_per_empty_pop_and_keys_are_exact()
    {
        new GameWorld();
        MonoPull pool = Build(readyPopups: 0);
        GameObject d1 = pool.Pop("Deer"), d2 = pool.Pop("Deer");
        Assert.NotSame(d1, d2);
        Assert.Equal(2, pool.CountOf("Deer"));
        pool.Return(d1, "Deer");
        Assert.Same(d1, pool.Pop("Deer"));
        // Keys are case-sensitive, and an unknown one throws instead of creating a group.
        Assert.Throws<KeyNotFoundException>(() => pool.Pop("deer"));
        Assert.False(GameObject.Find("Pool")!.Transform.Find("Deer/DeerTemplate")!.GameObject.ActiveSelf);
    }
}
