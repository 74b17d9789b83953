using TimberHaul.Engine;
using TimberHaul.Vehicles;

namespace TimberHaul.Game;

/// <summary>Keeps the main camera out of the ground, walls, trees and its own vehicle. A camera sitting on a point
/// of the vehicle is pulled in along the line from the vehicle to the point until it is clear; the chase, orbit
/// and trackside cameras pass their placements through <see cref="Guard"/>.</summary>
[UpdateOrder(UpdateOrderAttribute.PlacesCamera)]
public class CameraClearance : Behaviour, ICameraGuard
{
    public Transform? vehicle;
    public float clearance = 0.35f;
    /// <summary>Where the line of sight starts, above the vehicle's origin.</summary>
    public float anchorHeight = 1.5f;

    /// <summary>How far from a trunk its crown can reach (the widest crown, with room).</summary>
    private const float CrownReach = 4f;
    /// <summary>Closest a guarded camera is pulled to what it looks at.</summary>
    private const float NearestToPivot = 2f;
    private const float PullStep = 0.5f;

    private readonly VehicleParts _parts = new();
    private readonly Collider[] _nearTrees = new Collider[16];
    private readonly List<MeshRenderer> _treeParts = new();

    protected override void LateUpdate()
    {
        Transform? point = Transform.Parent;
        if (point == null || vehicle == null) return;
        _parts.Track(vehicle);

        Vector3 wanted = point.Position;
        Vector3 pos = wanted;
        Vector3 anchor = vehicle.Position + Vec.Up * anchorHeight;
        Vector3 toPoint = wanted - anchor;
        float len = toPoint.Length();
        if (len > 0.01f && _parts.NearestFixedObstacle(anchor, toPoint / len, len + clearance) is float hit)
            pos = anchor + toPoint / len * MathF.Max(hit - clearance, 0f);

        pos = OutOfTrees(pos, anchor);
        // Never below the ground under the camera; the probe starts just above the vehicle so branches overhead
        // do not lift the view.
        float probeTop = MathF.Max(vehicle.Position.Y + 2f, pos.Y + 1f);
        if (Physics.Raycast(new Vector3(pos.X, probeTop, pos.Z), Vec.Down, out RaycastHit ground, probeTop - pos.Y + clearance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _parts.Body)
            && pos.Y < ground.Point.Y + clearance)
            pos.Y = ground.Point.Y + clearance;

        if (pos != wanted) Transform.Position = pos;
        else if (Transform.LocalPosition != Vector3.Zero) Transform.LocalPosition = Vector3.Zero;
    }

    public Vector3 Guard(Vector3 wanted, Vector3 pivot, Transform? watched)
    {
        _parts.Track(watched);
        // A new view, or the vehicle moved at once: nothing to ease from.
        if (Vector3.DistanceSquared(pivot, _lastPivot) > 25f) _eased = 0f;
        _lastPivot = pivot;
        Vector3 pos = wanted;
        Vector3 toPivot = pivot - wanted;
        float len = toPivot.Length();
        if (len > 0.01f)
        {
            Vector3 dir = toPivot / len;
            float need = PullOutOfTrees(wanted, dir, len);
            // Back out gently once clear, so the view does not spring to and fro at the edge of a crown.
            float pulled = MathF.Min(MathF.Max(need, _eased - EaseOutSpeed * Time.UnscaledDeltaTime), MathF.Max(len - NearestToPivot, need));
            if (pulled > need && InsideTree(wanted + dir * pulled, clearance)) pulled = need;
            _eased = pulled;
            pos = wanted + dir * pulled;
        }
        if (watched != null && _parts.Contains(pos, clearance)) pos.Y = MathF.Max(pos.Y, _parts.TopAbove(pos, clearance) + clearance);
        return pos;
    }

    private float _eased;
    private Vector3 _lastPivot;
    /// <summary>Metres a second a guarded camera moves back out once the tree it was pulled in front of is past.</summary>
    private const float EaseOutSpeed = 3f;

    /// <summary>Pulled towards the pivot in small steps while inside a standing tree's trunk or crown.</summary>
    private Vector3 OutOfTrees(Vector3 pos, Vector3 pivot)
    {
        Vector3 toPivot = pivot - pos;
        float len = toPivot.Length();
        if (len < 0.01f) return pos;
        Vector3 dir = toPivot / len;
        return pos + dir * PullOutOfTrees(pos, dir, len);
    }

    /// <summary>How far along the line to the pivot the camera must come to leave every tree (no closer to the
    /// pivot than <see cref="NearestToPivot"/>).</summary>
    private float PullOutOfTrees(Vector3 pos, Vector3 dir, float len)
    {
        for (float moved = 0f; moved <= len - NearestToPivot; moved += PullStep)
            if (!InsideTree(pos + dir * moved, clearance)) return moved;
        return MathF.Max(len - NearestToPivot, 0f);
    }

    /// <summary>True when the point is inside (or within the margin of) the drawn parts of a standing tree.</summary>
    public bool InsideTree(Vector3 p, float margin)
    {
        int n = Physics.OverlapSphereNonAlloc(p, CrownReach, _nearTrees, 1 << GameLayers.Tree, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            Collider c = _nearTrees[i];
            Transform? tree = c.Transform.Parent;
            // A standing trunk hangs under its tree, beside the crowns; a felled log is only its own collider.
            if (tree == null || tree.GameObject.Layer != GameLayers.Tree)
            {
                if (c.Bounds.Contains(p)) return true;
                continue;
            }
            tree.GameObject.GetComponentsInChildren(_treeParts);
            for (int k = 0; k < _treeParts.Count; k++)
                if (_treeParts[k].Enabled && InsideUpright(_treeParts[k], p, margin)) return true;
        }
        return false;
    }

    /// <summary>Inside an upright round part of a tree: the trunk's cylinder, or a crown's cone narrowing to its
    /// tip (a crown's box would hold much air around it).</summary>
    private static bool InsideUpright(MeshRenderer r, Vector3 p, float margin)
    {
        if (r.Mesh == null) return false;
        Transform t = r.Transform;
        Vector3 local = Quaternion.Inverse(t.Rotation).Rotate(p - t.Position);
        Vector3 scale = t.LossyScale;
        Bounds b = r.Mesh.Bounds;
        Vector3 d = local - b.Center * scale;
        float ey = MathF.Abs(b.Extents.Y * scale.Y), radius = MathF.Abs(b.Extents.X * scale.X);
        if (MathF.Abs(d.Y) > ey + margin) return false;
        bool cone = r.GameObject.Name.StartsWith("Crown", StringComparison.Ordinal);
        float fromBase = Math.Clamp((d.Y + ey) / MathF.Max(2f * ey, 1e-4f), 0f, 1f);
        float reach = (cone ? radius * (1f - fromBase) : radius) + margin;
        return d.X * d.X + d.Z * d.Z <= reach * reach;
    }
}
