using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Keeps a sign turned to the camera about the vertical, so its number reads from any side.</summary>
public class FaceCamera : Behaviour
{
    protected override void LateUpdate()
    {
        Camera? cam = Camera.Main;
        if (cam == null) return;
        Vector3 d = Transform.Position - cam.Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-4f) return;
        Quaternion q = Quat.Euler(0, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0);
        // Rewrite only on a real change, so the sign is not marked moved every frame.
        if (Quaternion.Dot(q, Transform.Rotation) < 0.99999f) Transform.Rotation = q;
    }
}
