using TimberHaul.Engine;

namespace TimberHaul.Game;

/// <summary>The camera point above the truck. North up (the default) keeps the map still while the truck turns
/// under it; otherwise the view turns with the truck.</summary>
public class TopViewPoint : Behaviour
{
    public const string NorthUpKey = "camera.topNorthUp";

    public Transform? truck;
    /// <summary>The point's place and pitch when it turns with the truck (truck space).</summary>
    public Vector3 offset = new(0f, 20f, -6f);
    public float pitch = 68f;
    /// <summary>Height of the north-up view: high enough to see the next turn of the road.</summary>
    public float northUpHeight = 34f;

    public static bool NorthUp => EngineCore.Current.Settings.GetBool(NorthUpKey, true);

    protected override void Update() => Place();

    public void Place()
    {
        if (truck == null) return;
        if (NorthUp)
        {
            // Straight down from above the truck, north (+Z) at the top of the screen.
            Transform.Position = truck.Position + new Vector3(0f, northUpHeight, 0f);
            Transform.Rotation = Quat.Euler(90f, 0f, 0f);
        }
        else
        {
            Transform.LocalPosition = offset;
            Transform.LocalRotation = Quat.Euler(pitch, 0f, 0f);
        }
    }
}
