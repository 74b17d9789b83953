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
