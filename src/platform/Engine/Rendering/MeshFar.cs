namespace TimberHaul.Engine;

public sealed partial class Mesh
{
    /// <summary>A coarser stand-in the renderer draws instead of this mesh once all of it lies farther than
    /// <see cref="FarDistance"/> from the camera (it may have a stand-in of its own). A software renderer pays for
    /// every triangle it bins, and far off a ground chunk's thousand triangles cover a few pixels each.</summary>
    public Mesh? Far { get; private set; }

    /// <summary>How far beyond its bounds the camera must be for <see cref="Far"/> to be drawn.</summary>
    public float FarDistance { get; private set; }

    public void SetFar(Mesh far, float distance)
    {
        ArgumentNullException.ThrowIfNull(far);
        if (!(distance >= 0f) || float.IsInfinity(distance)) throw new ArgumentOutOfRangeException(nameof(distance), distance, "A distance of zero or more.");
        for (Mesh? m = far; m != null; m = m.Far)
            if (ReferenceEquals(m, this)) throw new ArgumentException("A mesh cannot stand in for itself.", nameof(far));
        Far = far;
        FarDistance = distance;
    }

    /// <summary>The mesh to draw with the camera <paramref name="distanceSquared"/> from this mesh's bounds' centre
    /// (world units, squared), its bounds scaled by <paramref name="scale"/>.</summary>
    public Mesh ForDistance(float distanceSquared, float scale = 1f)
    {
        Mesh m = this;
        while (m.Far != null)
        {
            float reach = m.FarDistance + m.Bounds.Extents.Length() * scale;
            if (distanceSquared <= reach * reach) break;
            m = m.Far;
        }
        return m;
    }
}
