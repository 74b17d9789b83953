/*
 * Rigidbody's smoothing choice, None unless set; its setter notifies the physics world.
 */
namespace TimberHaul.Engine;

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }
