using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Marks where the camera sits for the cockpit view; the camera switcher parents the camera here.</summary>
public class CockpitCamera : Behaviour { }

/// <summary>Marks where the camera sits for the wheel view.</summary>
public class WheelCamera : Behaviour { }

/// <summary>A vehicle's preferred chase-camera distance and height.</summary>
public class VehicleCameraConfig : Behaviour
{
    public float distance = 10f;
    public float height = 5f;
}

/// <summary>The scene's camera switcher, as the package's camera scripts see it.</summary>
public interface ICameraSwitcher
{
    void ChangeCamera();
}

/// <summary>The on-screen camera button: asks the scene's camera switcher for the next view.</summary>
public class CameraButton : Behaviour
{
    public void OnClick() => EngineCore.Current.FindObjectOfType<ICameraSwitcher>(false)?.ChangeCamera();
}

/// <summary>The scene's last word on where a camera may stand (out of trees, out of the vehicle): the chase,
/// orbit and trackside cameras pass each placement through the guard on their camera's object, if any.</summary>
public interface ICameraGuard
{
    /// <summary>A clear place for a camera that wants <paramref name="wanted"/> while looking at
    /// <paramref name="pivot"/>; <paramref name="vehicle"/> is the one watched.</summary>
    Vector3 Guard(Vector3 wanted, Vector3 pivot, Transform? vehicle);
}
