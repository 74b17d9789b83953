namespace TimberHaul.Engine;

/// <summary>A set of layers as a bit mask. The names are the current engine's (<see cref="EngineCore.Layers"/>);
/// with no engine running only the built-in names are known.</summary>
public struct LayerMask
{
    private static readonly LayerNames s_builtIn = new();

    public int Value;

    public LayerMask(int value) { Value = value; }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static LayerNames Names => EngineCore.CurrentOrNull?.Layers ?? s_builtIn;

    /// <summary>Names a layer of the current engine (the game's own layers from 6 up, or any free slot).</summary>
    public static void SetLayerName(int layer, string name) => EngineCore.Current.Layers.Set(layer, name);

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => Names.Find(name);

    public static string LayerToName(int layer) => Names.Get(layer);

    /// <summary>The mask of the named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        LayerNames table = Names;
        int mask = 0;
        foreach (string n in names)
        {
            int l = table.Find(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
