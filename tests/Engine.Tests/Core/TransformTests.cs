/*
 * Pins down the rotation convention and the parent and child arithmetic of transforms: angles in
 * degrees, read back from 0 up to but not including 360, with a left-handed, Y-up set of axes.
 * Tests that use a GameObject construct a TestWorld first, while those on bare quaternions do
 * without. Results are compared within a tolerance because they pass through float trigonometry.
 */
using TimberHaul.Engine;

namespace TimberHaul.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 0.01f)
    {
        // A plain distance, with no wrapping: as angles, 359.999 and 0 would count as far apart
        // here.
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// A pitch past the vertical is folded back to 180 - x, with 180 added to yaw and roll: (170,
    /// 10, 0) reads (10, 190, 180).
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0, 80, 180, 180)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, 350, 0, 0, 350, 0)]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(45, 0, -30, 45, 0, 330)]
    [InlineData(170, 10, 0, 10, 190, 180)]
    [InlineData(90.04f, 0, 0, 89.96f, 180, 180)] // just past the vertical still reads flipped (the crane's arm steps through it)
    [InlineData(0, 0, 720, 0, 0, 0)]
    public void Euler_angles_read_back_in_the_platform_convention(float x, float y, float z, float ex, float ey, float ez)
    {
        new TestWorld();
        var go = new GameObject("t");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Vector3 e = go.Transform.EulerAngles;
        // Compare modulo 360 so 359.999 and 0 agree.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(ex, e.X)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(ey, e.Y)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(ez, e.Z)) < 0.01f,
            $"({x},{y},{z}) read back {e}, expected ({ex},{ey},{ez})");
        // The comparison above would also accept -10 for 350, or 360 for 0, so the range is
        // checked separately.
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Pitch down 90 then yaw 90: forward must point down, up must point along +X (the yawed forward).
        Quaternion q = Quat.Euler(90, 90, 0);
        // With yaw applied first, forward would go to +X and the pitch about X would leave it
        // there instead of pointing it down.
        Near(new Vector3(0, -1, 0), q.Rotate(Vec.Forward));
        Near(new Vector3(1, 0, 0), q.Rotate(Vec.Up));
        // Positive yaw turns forward towards +X (left-handed, Y up).
        Near(new Vector3(1, 0, 0), Quat.Euler(0, 90, 0).Rotate(Vec.Forward));
    }

    [Fact]
    public void Child_world_euler_under_a_rotated_parent()
    {
        new TestWorld();
        var parent = new GameObject("p");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        child.Transform.LocalEulerAngles = new Vector3(20, 30, 0);
        // The parent's yaw of 90 turns the child's local +Z into world +X, so x = 10 + 2.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Both yaws are about the vertical, so they add up, 90 + 30 = 120, and the pitch of 20 is
        // untouched.
        Near(new Vector3(20, 120, 0), child.Transform.EulerAngles);
        child.Transform.EulerAngles = new Vector3(0, 0, 0);
        // A world rotation of zero needs a local yaw that undoes the parent's 90: -90, read as
        // 270.
        Near(new Vector3(0, 270, 0), child.Transform.LocalEulerAngles);
    }

    [Fact]
    public void LookAt_then_yaw()
    {
        new TestWorld();
        var go = new GameObject("eye");
        go.Transform.LookAt(new Vector3(-5, 0, 0));
        Assert.Equal(270f, go.Transform.EulerAngles.Y, 2);
        go.Transform.LookAt(new Vector3(0, 5, 5));
        // Looking up is a negative pitch: -45 reads as 315.
        Assert.Equal(315f, go.Transform.EulerAngles.X, 2);
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), go.Transform.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose()
    {
        new TestWorld();
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.EulerAngles = new Vector3(0, 45, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.EulerAngles = new Vector3(10, 0, 0);
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(5, 0, 0), b.Transform.Position);
        Near(new Vector3(10, 0, 0), b.Transform.EulerAngles, 0.05f);
        b.Transform.SetParent(null);
        Near(new Vector3(5, 0, 0), b.Transform.Position);
        a.Transform.Translate(0, 0, 1);
        // Translate moves along the object's own axes: at a yaw of 45, one unit forward splits
        // into sqrt(0.5) on X and on Z.
        Near(new Vector3(1 + MathF.Sqrt(0.5f), 2, 3 + MathF.Sqrt(0.5f)), a.Transform.Position);
    }

    [Fact]
    public void Slerp_halfway_between_two_yaws()
    {
        Quaternion h = Quat.Slerp(Quat.Euler(0, 0, 0), Quat.Euler(0, 90, 0), 0.5f);
        Assert.Equal(45f, Quat.ToEuler(h).Y, 2);
    }
}
