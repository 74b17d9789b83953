/*
 * Checks that CodeWarmup.Prepare compiles methods ahead of their first call, and that coroutines
 * and delayed calls started by name find their method in a class hierarchy. The first test
 * prepares Shape and Square, calls them in several ways and compares the thread's count of
 * compiled methods. The second starts Caller's methods through a DerivedCaller and reads the
 * shared calls list.
 */
using System.Collections;
using System.Runtime.InteropServices;

namespace TimberHaul.Engine.Tests.Core;

public class CodeWarmupTests
{
    public interface IArea { float Area(); }

    public abstract class Shape { public abstract float Perimeter(); public virtual string Label() => "shape"; }

    public sealed class Square : Shape, IArea
    {
        private readonly float _side;
        public Square(float side) => _side = side;
        public event Action? Changed;
        public float Area() => _side * _side;
        public override float Perimeter() => 4 * _side;
        public override string Label() => "square";
        public static float SumTo(int n)
        {
            float s = 0;
            for (int i = 0; i < n; i++) s += i;
            return s;
        }
        public void Touch() => Changed?.Invoke();
        /// <summary>
        /// The handler for Changed. A lambda in the test would belong to the test class, which is
        /// not prepared, and would be compiled when first called.
        /// </summary>
        public static void Nothing() { }
        // Neither of these can be prepared: they must be passed over, not fail the rest.
        public T Echo<T>(T v) => v;
        [DllImport("no-such-native-library")] private static extern int Missing();
    }

    [Fact]
    public void Prepared_methods_are_not_compiled_again_when_first_called()
    {
        Assert.True(CodeWarmup.Prepare(typeof(Shape)) + CodeWarmup.Prepare(typeof(Square)) > 0);
        // Counts this thread alone, so that compiling done on other threads does not disturb the
        // result.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var sq = new Square(2f);
        IArea area = sq;
        Shape shape = sq;
        sq.Changed += Square.Nothing;
        float sum = area.Area() + shape.Perimeter() + Square.SumTo(4);
        string label = shape.Label();
        sq.Touch();
        // Read before the asserts, whose own methods may be compiled on first use and would be
        // counted.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(0, compiled);
        // The area is 4, the perimeter 8, and SumTo(4) adds 0 + 1 + 2 + 3 = 6.
        Assert.Equal(4f + 8f + 6f, sum);
        Assert.Equal("square", label);
    }

    private class Caller : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Reflection on a derived type does not list the private methods of its base, so the
        /// lookup has to go up to this class.
        /// </summary>
        private void Hidden() => calls.Add("base private");
        protected virtual void Spoken() => calls.Add("base");
        private IEnumerator cr_Base()
        {
            calls.Add("base routine");
            yield return null;
            calls.Add("base routine again");
        }
    }

    private sealed class DerivedCaller : Caller
    {
        protected override void Spoken() => calls.Add("derived");
    }

    [Fact]
    public void Calls_by_name_reach_private_inherited_and_overridden_methods()
    {
        var w = new TestWorld();
        DerivedCaller c = new GameObject("c").AddComponent<DerivedCaller>();
        c.StartCoroutine("cr_Base");
        c.Invoke("Hidden", 0f);
        c.Invoke("Spoken", 0f);
        w.Frames(1);
        // Sorted, because the test is about which methods were reached and not in what order.
        // "base" is missing, since the override ran in its place.
        Assert.Equal(new[] { "base private", "base routine", "base routine again", "derived" }, c.calls.Order());
    }
}
