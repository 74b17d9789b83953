using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>Keeps a sign's 3D text turned to the main camera about the vertical, so it reads from any side.</summary>
[UpdateOrder(UpdateOrderAttribute.AfterCamera)]
public class FaceCamera : Behaviour
{
    protected override void LateUpdate()
    {
        Camera? cam = Camera.Main;
        if (cam == null) return;
        Vector3 away = Transform.Position - cam.Transform.Position;
        away.Y = 0f;
        // 3D text reads the right way round from behind its forward axis.
        if (away.LengthSquared() > 1e-4f) Transform.Rotation = Quat.LookRotation(away);
    }
}
