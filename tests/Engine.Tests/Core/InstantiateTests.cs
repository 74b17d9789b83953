/*
 * Checks what GameObject.Instantiate carries over into a copy, using a Part component with public
 * values, references and private counters. One test copies a prefab that refers to itself, to its
 * child and to an outside object. The other copies an inactive scene object and wakes the copy
 * later.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Part : Behaviour
    {
        public float speed;
        public Transform? tip;
        public GameObject? outside;
        public Part[] siblings = [];
        public List<Transform> points = new();
        private int _counter;
        /// <summary>
        /// Private, so a copy starts from 0 and the number tells how often that very instance woke.
        /// </summary>
        private int _awakes;
        public int awakes => _awakes;
        public int Counter => _counter;
        public void Bump() => _counter++;
        protected override void Awake() => _awakes++;
    }

    [Fact]
    public void Copies_public_fields_repoints_internal_references_and_keeps_private_state_fresh()
    {
        var w = new TestWorld();
        var world = new GameObject("world");
        GameObject template = GameObject.CreatePrefab("Car");
        var tip = new GameObject("Tip", template.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 2);
        var part = template.AddComponent<Part>();
        part.speed = 7;
        part.tip = tip.Transform;
        part.outside = world;
        part.points.Add(tip.Transform);
        part.Bump();
        // A reference from the component to itself, inside an array: the copy's array must hold
        // the copy.
        part.siblings = [part];
        Assert.Equal(0, part.awakes); // templates never wake
        Assert.Null(GameObject.Find("Car"));

        GameObject copy = GameObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var cp = copy.GetComponent<Part>()!;
        Assert.NotSame(part, cp);
        Assert.Equal(7, cp.speed);
        Assert.Same(copy.Transform.Find("Tip"), cp.tip);
        // The object lies outside the copied tree, so the reference is kept as it is.
        Assert.Same(world, cp.outside);
        Assert.Same(cp, cp.siblings[0]);
        Assert.Same(cp.tip, cp.points[0]);
        // The list itself must be a new one, or adding a point to the copy would change the
        // template too.
        Assert.NotSame(part.points, cp.points);
        Assert.Equal(0, cp.Counter);
        Assert.Equal(1, cp.awakes);
        // The copy is placed at (10, 0, 0) and the tip keeps its local offset (0, 0, 2), which
        // gives (10, 0, 2).
        Assert.Equal(new Vector3(10, 0, 2), cp.tip!.Position);
        Assert.Same(copy, GameObject.Find("Car"));
    }

    [Fact]
    public void Copy_of_an_inactive_scene_object_stays_inactive()
    {
        var w = new TestWorld();
        var src = new GameObject("src");
        src.AddComponent<Part>();
        src.SetActive(false);
        GameObject copy = GameObject.Instantiate(src);
        Assert.False(copy.ActiveSelf);
        // The copy has not woken yet. Its Awake waits for the first activation and then runs once.
        Assert.Equal(0, copy.GetComponent<Part>()!.awakes);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Part>()!.awakes);
    }
}
