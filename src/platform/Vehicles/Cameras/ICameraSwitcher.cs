using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>The scene's camera switcher, as the package's camera scripts see it.</summary>
public interface ICameraSwitcher
{
    void ChangeCamera();
}
