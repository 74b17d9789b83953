/*
 * Maps layer numbers 0 to 31 to names through one array, whose lock guards Set, Find and Get.
 * Unnamed slots hold an empty string, which Find refuses to look up, so a free slot is never
 * returned as a match.
 */
namespace TimberHaul.Engine;

/// <summary>One engine's table of layer names.</summary>
public sealed class LayerNames
{
    private readonly string[] _names = new string[32];

    public LayerNames()
    {
        Array.Fill(_names, "");
        _names[LayerMask.Default] = "Default";
        _names[LayerMask.TransparentFX] = "TransparentFX";
        _names[LayerMask.IgnoreRaycast] = "Ignore Raycast";
        _names[LayerMask.Water] = "Water";
        _names[LayerMask.UI] = "UI";
    }

    public void Set(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
        lock (_names) _names[layer] = name ?? "";
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        // The scan runs upwards, so the lowest layer wins when two share a name; matching is
        // case-sensitive.
        lock (_names)
            for (int i = 0; i < 32; i++)
                if (_names[i] == name) return i;
        return -1;
    }

    public string Get(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (_names) return _names[layer];
    }
}
