namespace TimberHaul.Engine;

/// <summary>The shared definition of an animator: states per layer, bool parameters and the transitions
/// they drive. One controller can serve many animators (every copy of a prefab).</summary>
public sealed class AnimatorController
{
    public const string AnyState = "*";

    internal readonly List<List<AnimatorState>> Layers = new() { new List<AnimatorState>() };
    internal readonly Dictionary<string, bool> Bools = new(StringComparer.Ordinal);
    internal readonly List<Transition> Transitions = new();

    internal sealed record Transition(int Layer, string From, string To, string Parameter, bool Value, bool AfterEnd);

    public int LayerCount => Layers.Count;

    /// <summary>Adds a state; the first state of a layer is the one it enters when the animator starts.</summary>
    public AnimatorController AddState(string name, AnimationClip? clip, float speed = 1f, int layer = 0)
    {
        while (Layers.Count <= layer) Layers.Add(new List<AnimatorState>());
        if (FindState(layer, name) != null) throw new ArgumentException($"Layer {layer} already has a state '{name}'.", nameof(name));
        Layers[layer].Add(new AnimatorState(name, clip, speed, layer));
        return this;
    }

    public AnimatorController AddBool(string name, bool initial = false)
    {
        Bools[name] = initial;
        return this;
    }

    /// <summary>Switches from state <paramref name="from"/> (or from any state, "*") to <paramref name="to"/>,
    /// played from its start, once the bool <paramref name="parameter"/> equals <paramref name="value"/>; with
    /// <paramref name="afterEnd"/> only once the current clip has played to its end. A state never transitions
    /// into itself.</summary>
    public AnimatorController AddTransition(string from, string to, string parameter, bool value, bool afterEnd = false, int layer = 0)
    {
        if (!Bools.ContainsKey(parameter)) Bools[parameter] = false;
        Transitions.Add(new Transition(layer, from, to, parameter, value, afterEnd));
        return this;
    }

    public AnimatorState? FindState(int layer, string name)
    {
        if ((uint)layer >= (uint)Layers.Count) return null;
        foreach (AnimatorState s in Layers[layer])
            if (s.Name == name) return s;
        return null;
    }
}
