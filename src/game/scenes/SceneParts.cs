using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>What the scene builders make their models of: coloured meshes on child objects.</summary>
internal static class SceneParts
{
    /// <summary>A child of <paramref name="parent"/> at <paramref name="localPosition"/> showing
    /// <paramref name="mesh"/> (a unit box when none is given) scaled to <paramref name="size"/>.</summary>
    public static GameObject Part(GameObject parent, string name, Vector3 localPosition, Vector3 size, Color colour, Mesh? mesh = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>().Set(mesh ?? Mesh.Box(), colour);
        return go;
    }
}
