/*
 * Copies a game object with its components and children in two passes over the source tree.
 * CloneObject builds the new objects and freshly constructed components and pairs each source with
 * its copy in _map; CopyComponents then fills those components, passing field values through
 * CopyValue, which looks references up in that map. The passes can't be merged, since a field may
 * refer to an object that comes later in the tree. Each copy uses its own CloneMap, while the
 * field lists in s_fields are shared.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace TimberHaul.Engine;

/// <summary>Copies a hierarchy for Instantiate: fresh component instances, public fields copied, references
/// into the copied hierarchy re-pointed at the copies, private working state as newly constructed.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public T Remap<T>(T value) where T : class => _map.TryGetValue(value, out object? v) ? (T)v : value;

    /// <summary>
    /// The returned root still carries the prefab flag; EngineCore.ActivateNew clears it, places
    /// the copy and refreshes the subtree.
    /// </summary>
    internal static GameObject CloneHierarchy(GameObject original)
    {
        var map = new CloneMap();
        EngineCore engine = original.Engine ?? EngineCore.Current;
        EngineCore? previous = EngineCore.CurrentOrNull;
        EngineCore.Current = engine;
        try
        {
            GameObject copy = map.CloneObject(original, null);
            map.CopyComponents(original);
            return copy;
        }
        finally
        {
            // Restores the caller's engine, or null if there was none, even when a component's
            // constructor throws.
            EngineCore.Current = previous!;
        }
    }

    private GameObject CloneObject(GameObject src, Transform? parent)
    {
        // Built detached and inactive so nothing wakes up until the whole copy is wired.
        var go = new GameObject(src.Name);
        go.Engine?.RemoveRoot(go);
        // AddRoot refuses the object while this is set. Children drop the flag below, because
        // ActivateNew clears it on the root alone.
        go._isPrefab = true;
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        if (!src.ActiveSelf) go.SetActiveSilently(false);
        go.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        go.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null)
        {
            go._isPrefab = false;
            go.Transform.SetParent(parent, false);
        }
        _map[src] = go;
        _map[src.Transform] = go.Transform;
        foreach (Component c in src.Components)
        {
            if (c._destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            go.AddComponent(nc, refresh: false);
            _map[c] = nc;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++) CloneObject(src.Transform.GetChild(i).GameObject, go.Transform);
        return go;
    }

    private void CopyComponents(GameObject src)
    {
        foreach (Component c in src.Components)
        {
            // Must match the test in CloneObject: a destroyed component has no entry in _map, so
            // the lookup below would throw.
            if (c._destroyed) continue;
            var nc = (Component)_map[c];
            // Set separately because FieldsOf stops before Component and so doesn't list its
            // _enabled field.
            nc.Enabled = c.Enabled;
            nc.CopyFrom(c, this);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++) CopyComponents(src.Transform.GetChild(i).GameObject);
    }

    public static void CopyPublicFields(object source, object target, CloneMap map)
    {
        foreach (FieldInfo f in FieldsOf(source.GetType()))
            f.SetValue(target, map.CopyValue(f.GetValue(source)));
    }

    /// <summary>
    /// Climbs the base types one by one because GetFields on a derived type omits the private
    /// fields of its bases, which may carry SerializeField. Readonly fields are left out and keep
    /// what the constructor gave them.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (Type? x = type; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                bool authored = f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                if (authored && !f.IsInitOnly && f.GetCustomAttribute<NonSerializedAttribute>() == null) list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>Copies one authored value: scene references are re-pointed, arrays and lists copied, other values shared.</summary>
    public object? CopyValue(object? value)
    {
        switch (value)
        {
            case null: return null;
            case GameObject or Component or Transform:
                return Remap(value);
            case Array arr when arr.Rank == 1:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                // An array of a copied child, an outside object and null becomes a new array of
                // the child's copy, the same outside object and null.
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i)), i);
                return copy;
            }
            // Matches List<T> itself; a class derived from it goes on to the default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list) copy.Add(CopyValue(item));
                return copy;
            }
            default:
                if (value.GetType().GetCustomAttribute<SerializableAttribute>() != null && value.GetType().IsClass && value is not string && value is not Delegate)
                {
                    // Gives the clone its own instance, so editing its data leaves the source
                    // alone. The instance isn't entered in _map: two fields sharing one object end
                    // up with two copies.
                    object copy = Activator.CreateInstance(value.GetType())!;
                    CopyPublicFields(value, copy, this);
                    return copy;
                }
                return value;
        }
    }
}

/// <summary>Marks a private field as authored, so Instantiate copies it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }
