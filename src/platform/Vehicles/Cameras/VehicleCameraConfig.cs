using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>A vehicle's preferred chase-camera distance and height.</summary>
public class VehicleCameraConfig : Behaviour
{
    public float distance = 10f;
    public float height = 5f;
}
