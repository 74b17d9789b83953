using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TimberHaul.Engine;

public sealed partial class PhysicsWorld
{
    private sealed class AheadItem(Collider collider, Vector3 position, Quaternion rotation, Vector3 scale, int layer,
        int transformVersion, int geometryVersion, int contentVersion)
    {
        public readonly Collider Collider = collider;
        public readonly Vector3 Position = position, Scale = scale;
        public readonly Quaternion Rotation = rotation;
        public readonly int Layer = layer, TransformVersion = transformVersion, GeometryVersion = geometryVersion, ContentVersion = contentVersion;
        public (JBody Body, ColliderShape Shape, ColliderShape[]? Extra, Quaternion Axis)? Made;
    }

    private Task? _ahead;
    private Dictionary<Collider, AheadItem>? _aheadMade;

    /// <summary>While a scene is being built: starts putting the static colliders under <paramref name="root"/>
    /// (active, switched on, with no rigidbody on them or above them) into the physics world on a worker thread,
    /// while the rest of the scene is built on this one. A valley's ground is tens of thousands of triangles, and
    /// adding them to the world's tree is most of what switching a scene on costs.
    /// <para>Each collider still joins the scene when the scene is switched on, in the order it always does; it
    /// only finds its body made. One changed before then (moved, reshaped, re-layered, given a rigidbody above
    /// it) is made again as usual, and one never switched on (deactivated meanwhile) is taken out again. The worker
    /// reads only the colliders' geometry and what this call records of their transforms: the scene's code must not
    /// change a mesh's arrays in place meanwhile (assigning a new mesh is fine). Anything else that touches the
    /// physics world first waits for the worker.</para></summary>
    public void AttachAhead(GameObject root)
    {
        if (!_engine.BuildingScene || _ahead != null || root.IsDestroyed) return;
        _ = World;
        var items = new List<AheadItem>();
        // The engine's build order, which is the order the scene is switched on in: the world's bodies are then made
        // in the same order as without this, and a level plays the same.
        foreach (GameObject go in _engine.BuiltSoFar)
        {
            if (go.IsDestroyed || go.IsPrefab || !go.ActiveInHierarchy || !go.Transform.IsChildOf(root.Transform)) continue;
            foreach (Component comp in go.Components)
            {
                if (comp is not Collider { Enabled: true, Registered: false } c || HasBodyAbove(c.Transform)) continue;
                Transform t = c.Transform;
                items.Add(new AheadItem(c, t.Position, t.Rotation, t.LossyScale, go.Layer, t.Version, c.GeometryVersion, c.ContentVersion));
            }
        }
        if (items.Count == 0) return;
        _ahead = Task.Factory.StartNew(() =>
        {
            foreach (AheadItem it in items) it.Made = MakeStatic(it.Collider, it.Position, it.Rotation, it.Scale, it.Layer);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        _aheadMade = new Dictionary<Collider, AheadItem>(items.Count);
        foreach (AheadItem it in items) _aheadMade[it.Collider] = it;
    }

    private static bool HasBodyAbove(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<Rigidbody>() != null) return true;
        return false;
    }

    /// <summary>Waits for the worker of <see cref="AttachAhead"/>. Should it have failed, what it made is taken out
    /// and every collider is made as usual.</summary>
    private void JoinAhead()
    {
        Task? t = _ahead;
        if (t == null) return;
        _ahead = null;
        try
        {
            t.Wait();
        }
        catch (AggregateException ex)
        {
            _engine.Log.Error($"Making the scene's static colliders ahead failed; they are made as the scene is switched on: {ex.InnerException?.Message}");
            DropAhead();
        }
    }

    /// <summary>The body made ahead for <paramref name="c"/>, if one was and the collider is still as it was
    /// recorded; a body made for a collider that changed meanwhile is taken out of the world.</summary>
    private (JBody Body, ColliderShape Shape, ColliderShape[]? Extra, Quaternion Axis)? TakeAhead(Collider c)
    {
        if (_aheadMade == null || !_aheadMade.Remove(c, out AheadItem? it) || it.Made is not { } made) return null;
        if (c.Transform.Version == it.TransformVersion && c.GeometryVersion == it.GeometryVersion
            && c.ContentVersion == it.ContentVersion && c.GameObject.Layer == it.Layer)
            return made;
        _world!.Remove(made.Body);
        return null;
    }

    /// <summary>Called once the scene is switched on: bodies made ahead for colliders that never joined are taken out.</summary>
    internal void FinishAhead()
    {
        JoinAhead();
        DropAhead();
    }

    private void DropAhead()
    {
        if (_aheadMade == null) return;
        foreach (AheadItem it in _aheadMade.Values)
            if (it.Made is { } made && made.Body.World == _world) _world!.Remove(made.Body);
        _aheadMade = null;
    }
}
