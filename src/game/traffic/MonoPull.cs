/*
 * Hands out ready-made scene objects by key and takes them back for later use. Init builds the
 * tables from the child groups and must run before Pop or a keyed Return, which throw for a key
 * that has no group. Pop takes the first free node and falls back on Extend when the group is used
 * up; Return marks the node free again.
 */
using TimberHaul.Engine;

namespace TimberHaul.Game;

public sealed class PullNode
{
    public GameObject? obj;
    /// <summary>
    /// The pool's own mark, set by Pop and cleared by Return. The object's own switch is not
    /// consulted, so an object switched off elsewhere still counts as taken until it is returned.
    /// </summary>
    public bool active;
}

/// <summary>Reusable scene objects grouped by key: each child group holds its template at index 0 and ready-made
/// instances after it. Objects are switched on and off, never destroyed.</summary>
public class MonoPull : Behaviour
{
    public static MonoPull? Instance { get => GameContext.CurrentOrNull?.MonoPull; set => GameContext.Current.MonoPull = value; }

    private Dictionary<string, List<PullNode>> hash = new(StringComparer.Ordinal);
    private Dictionary<string, GameObject> aux = new(StringComparer.Ordinal);

    public void Init()
    {
        Instance = this;
        hash = new Dictionary<string, List<PullNode>>(StringComparer.Ordinal);
        aux = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform group = Transform.GetChild(i);
            string key = group.Name;
            if (hash.ContainsKey(key))
            {
                Debug.LogError($"MonoPull: two groups are named '{key}'; the second is ignored.");
                continue;
            }
            if (group.ChildCount == 0)
            {
                Debug.LogError($"MonoPull: group '{key}' has no template child.");
                continue;
            }
            var list = new List<PullNode>();
            hash.Add(key, list);
            aux.Add(key, group.GetChild(0).GameObject);
            // Starts at 1 to skip the template: a group of four children gives three nodes.
            for (int c = 1; c < group.ChildCount; c++)
                list.Add(new PullNode { obj = group.GetChild(c).GameObject, active = false });
        }
    }

    public GameObject Pop(string key)
    {
        List<PullNode> list = ListOf(key);
        PullNode? node = null;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].active) { node = list[i]; break; }
        node ??= Extend(key);
        node.active = true;
        node.obj!.SetActive(true);
        return node.obj;
    }

    public void Return(GameObject obj, string key)
    {
        List<PullNode> list = ListOf(key);
        for (int i = 0; i < list.Count; i++)
        {
            // An object that is not in this group matches nothing, and the call changes nothing.
            if (list[i].obj != obj) continue;
            list[i].active = false;
            obj.SetActive(false);
            return;
        }
    }

    /// <summary>
    /// For callers without the key: searches the groups for the owner, then hands over to the keyed
    /// overload.
    /// </summary>
    public void Return(GameObject obj)
    {
        foreach (var kv in hash)
            foreach (PullNode n in kv.Value)
                if (n.obj == obj)
                {
                    Return(obj, kv.Key);
                    return;
                }
    }

    private PullNode Extend(string key)
    {
        GameObject template = aux[key];
        // The copy joins the template's own group, and its new node stays in the list, so the pool
        // keeps its larger size.
        GameObject copy = GameObject.Instantiate(template, template.Transform.Parent, worldPositionStays: false);
        var node = new PullNode { obj = copy, active = false };
        hash[key].Add(node);
        return node;
    }

    private List<PullNode> ListOf(string key)
    {
        if (!hash.TryGetValue(key, out List<PullNode>? list))
            throw new KeyNotFoundException($"MonoPull has no group '{key}'.");
        return list;
    }

    /// <summary>How many instances the pool owns for a key (templates excluded).</summary>
    public int CountOf(string key) => hash.TryGetValue(key, out var l) ? l.Count : 0;
}
