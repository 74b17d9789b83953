/*
 * Pins down when components wake, start, update and go away. Most tests build a scene through
 * TestWorld.Load, step a frame and compare the static Probe.Journal, where Probe components write
 * their label and the callback that ran. The journal is shared, so a test clears it before it
 * builds its scene and again before a step whose entries it wants alone. The last two tests look
 * at GameObject and SceneManager queries instead.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Core;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which keeps others in "journal"
/// from writing to the static journal during a test.
/// </summary>
[Collection("journal")]
public class LifecycleTests
{
    [Fact]
    public void Scene_load_runs_every_creation_step_before_any_start_and_start_before_the_first_step()
    {
        Probe.Journal.Clear();
        var w = new TestWorld().Load(() =>
        {
            new GameObject("a").AddComponent<Probe>().label = "a";
            var b = new GameObject("b");
            b.AddComponent<Probe>().label = "b";
            new GameObject("c", b.Transform).AddComponent<Probe>().label = "c";
        });
        // Fields are set after AddComponent, but creation steps run after the whole scene is built.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        // 0.02 s is just long enough for one fixed step, so Fixed shows up once for a probe,
        // between Start and Update.
        w.Frame(0.02f);
        Assert.Equal(new[] { "a.Start", "b.Start", "c.Start", "a.Fixed", "b.Fixed", "c.Fixed", "a.Update", "b.Update", "c.Update" }, Probe.Journal);
    }

    [Fact]
    public void Activation_cascades_enable_and_disable_through_children()
    {
        Probe.Journal.Clear();
        GameObject root = null!, child = null!;
        var w = new TestWorld().Load(() =>
        {
            root = new GameObject("root");
            root.AddComponent<Probe>().label = "r";
            child = new GameObject("child", root.Transform);
            child.AddComponent<Probe>().label = "c";
        });
        w.Frame();
        Probe.Journal.Clear();
        root.SetActive(false);
        // The parent is told before its child. The child is disabled through its parent alone, so
        // its own ActiveSelf stays true.
        Assert.Equal(new[] { "r.OnDisable", "c.OnDisable" }, Probe.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Probe.Journal.Clear();
        // Switching off the child under an inactive root changes only its own flag and writes
        // nothing. It is why enabling the root then brings back "r" and not "c".
        child.SetActive(false);
        root.SetActive(true);
        Assert.Equal(new[] { "r.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        child.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable" }, Probe.Journal);
        Assert.Null(GameObject.Find("nothing"));
        Assert.Same(child, GameObject.Find("child"));
    }

    [Fact]
    public void Never_activated_objects_wake_on_first_activation()
    {
        Probe.Journal.Clear();
        GameObject sleeper = null!;
        var w = new TestWorld().Load(() =>
        {
            sleeper = new GameObject("s");
            // Inactive before the probe is added, so neither the end of the load nor a whole frame
            // wakes it.
            sleeper.SetActive(false);
            sleeper.AddComponent<Probe>().label = "s";
        });
        w.Frame();
        Assert.Empty(Probe.Journal);
        sleeper.SetActive(true);
        w.Frame();
        Assert.Equal(new[] { "s.Awake", "s.OnEnable", "s.Start", "s.Fixed", "s.Update" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        Probe.Journal.Clear();
        var w = new TestWorld().Load(() => new GameObject("x").AddComponent<Probe>().label = "x");
        var killer = new GameObject("killer").AddComponent<KillOnUpdate>();
        // Set after AddComponent but before the first frame, in which Update reads it.
        killer.victim = GameObject.Find("x")!;
        w.Frame();
        // x still ran its own Update in the frame it was destroyed, then went away.
        Assert.Contains("x.Update", Probe.Journal);
        // OnDestroy is the last entry, after the updates of the frame.
        Assert.Equal("x.OnDestroy", Probe.Journal[^1]);
        Assert.True(killer.victimAliveAfterDestroyCall);
        Assert.Null(GameObject.Find("x"));
    }

    private sealed class KillOnUpdate : Behaviour
    {
        public GameObject victim = null!;
        public bool victimAliveAfterDestroyCall;
        protected override void Start() { }
        protected override void Update()
        {
            // Without this, a later frame would destroy the victim again and overwrite the
            // recorded flag with false.
            if (victim.IsDestroyed) return;
            Destroy(victim);
            // Looks the object up right after Destroy, in the same Update, to show that it can
            // still be found until the frame ends.
            victimAliveAfterDestroyCall = GameObject.Find("x") != null;
        }
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_others_go()
    {
        var w = new TestWorld().Load(() =>
        {
            var keep = new GameObject("keep");
            GameObject.DontDestroyOnLoad(keep);
            new GameObject("lose");
        });
        // Registering only stores the builder under its name. "fresh" comes into being when the
        // scene is loaded.
        w.Engine.RegisterScene("next", () => new GameObject("fresh"));
        SceneManager.LoadScene("next");
        Assert.NotNull(GameObject.Find("lose")); // the load waits for the end of the frame
        w.Frame();
        Assert.NotNull(GameObject.Find("keep"));
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Null(GameObject.Find("lose"));
        Assert.Equal("next", SceneManager.ActiveScene);
    }

    [Fact]
    public void Queries_by_tag_and_component()
    {
        new TestWorld().Load(() =>
        {
            var a = new GameObject("a") { Tag = "Tree" };
            new GameObject("b", a.Transform) { Tag = "Tree" };
            var hidden = new GameObject("h") { Tag = "Tree" };
            hidden.SetActive(false);
            hidden.AddComponent<Probe>();
            a.AddComponent<Probe>();
        });
        // Three objects carry the tag, but the inactive one is passed over.
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Tree").Length);
        // "a" and the hidden object have a Probe, so the plain search finds one and the search
        // with inactive objects finds two.
        Assert.Single(GameObject.FindObjectsOfType<Probe>());
        Assert.Equal(2, GameObject.FindObjectsOfType<Probe>(includeInactive: true).Length);
    }
}
