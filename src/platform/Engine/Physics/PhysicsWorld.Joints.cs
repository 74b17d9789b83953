/*
 * Keeps the list of joints and turns each one into Jitter constraints between two bodies.
 * Registering only lists a joint and flags it; SyncJoint does the building and can be called again
 * until both bodies exist. Teardown removes the constraints and wakes the bodies they held, and
 * both rebuilding and unregistering go through it.
 */
using JBody = Jitter2.Dynamics.RigidBody;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;

namespace TimberHaul.Engine;

public sealed partial class PhysicsWorld
{
    internal void RegisterJoint(Joint j)
    {
        if (_joints.Contains(j)) return;
        // Read for the getter's effect, not for its value, so this is not a dead line.
        _ = World;
        _joints.Add(j);
        j.NeedsBuild = true;
    }

    /// <summary>The bodies tied to <paramref name="body"/> by a joint, either way round (a trailer, a towed car).</summary>
    public void GetJoinedBodies(Rigidbody body, List<Rigidbody> results)
    {
        results.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            Joint j = _joints[i];
            if (!j.IsAlive || !j.Enabled) continue;
            Rigidbody? own = j.GetComponent<Rigidbody>(), other = j.ConnectedBody;
            if (own == null || other == null || !other.IsAlive) continue;
            // Two joints between the same bodies give one entry, and a joint tied to the world
            // gives none.
            if (own == body && !results.Contains(other)) results.Add(other);
            else if (other == body && !results.Contains(own)) results.Add(own);
        }
    }

    internal void UnregisterJoint(Joint j)
    {
        TeardownJoint(j);
        _joints.Remove(j);
        j.NeedsBuild = true;
    }

    private void TeardownJoint(Joint j)
    {
        foreach (JConstraint c in j.Built)
            if (c.IsValid) World.Remove(c);
        j.Built.Clear();
        // Must run before the two fields below are cleared, since it finds the bodies through
        // them; a sleeping body would otherwise not react to losing its joint.
        WakeJointBodies(j);
        j.BuiltOwn = null;
        j.BuiltConnected = null;
    }

    private static void WakeJointBodies(Joint j)
    {
        j.BuiltOwn?.Body?.SetActivationState(true);
        j.BuiltConnected?.Body?.SetActivationState(true);
    }

    /// <summary>Builds a joint once both bodies exist, or applies changed limits in place.</summary>
    private void SyncJoint(Joint j)
    {
        if (j.NeedsBuild)
        {
            TeardownJoint(j);
            Rigidbody? own = j.GameObject.GetComponent<Rigidbody>();
            Rigidbody? other = j.ConnectedBody;
            // Leaving here or on the next line keeps NeedsBuild set, so a later call tries again.
            if (own?.Body == null) return;
            if (other != null && (other.Body == null || !other.IsAlive)) return;
            Transform t = own.Transform;
            Vector3 worldAnchor = t.TransformPoint(j.Anchor);
            Vector3 connectedWorld;
            if (j.AutoConfigureConnectedAnchor)
            {
                connectedWorld = worldAnchor;
                // Stored in the other body's local space, or in world space without one: anchor
                // (0, 2, 5) and an unrotated, unscaled body at (0, 2, 3) give (0, 0, 2).
                j.SetAutoConnectedAnchor(other != null ? other.Transform.InverseTransformPoint(worldAnchor) : worldAnchor);
            }
            else connectedWorld = other != null ? other.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;
            JBody connected = other?.Body ?? World.NullBody;
            j.Build(this, connected, own.Body, worldAnchor, connectedWorld, t.Rotation);
            j.BuiltOwn = own;
            j.BuiltConnected = other;
            j.NeedsBuild = false;
            j.LimitsDirty = false;
            WakeJointBodies(j);
        }
        else if (j.LimitsDirty)
        {
            j.LimitsDirty = false;
            j.ApplyLimits();
            WakeJointBodies(j);
        }
    }
}
