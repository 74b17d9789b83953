using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>Marks where the camera sits for the cockpit view; the camera switcher parents the camera here.</summary>
public class CockpitCamera : Behaviour { }

/// <summary>Marks where the camera sits for the wheel view.</summary>
public class WheelCamera : Behaviour { }
