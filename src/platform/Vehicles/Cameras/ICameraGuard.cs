using TimberHaul.Engine;

namespace TimberHaul.Vehicles;

/// <summary>The scene's last word on where a camera may stand (out of trees, out of the vehicle): the chase,
/// orbit and trackside cameras pass each placement through the guard on their camera's object, if any.</summary>
public interface ICameraGuard
{
    /// <summary>A clear place for a camera that wants <paramref name="wanted"/> while looking at
    /// <paramref name="pivot"/>; <paramref name="vehicle"/> is the one watched.</summary>
    Vector3 Guard(Vector3 wanted, Vector3 pivot, Transform? vehicle);
}
