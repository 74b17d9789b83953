using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>The on-screen camera button: asks the scene's camera switcher for the next view.</summary>
public class CameraButton : Behaviour
{
    public void OnClick() => EngineCore.Current.FindObjectOfType<ICameraSwitcher>(false)?.ChangeCamera();
}
