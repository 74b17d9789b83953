/*
 * Lists the collision detection choices, with Discrete as the zero default.
 */
namespace TimberHaul.Engine;

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }
