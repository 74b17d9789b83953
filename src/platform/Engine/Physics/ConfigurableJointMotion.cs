/*
 * Sets each ConfigurableJoint axis's freedom; unset motions default to Locked.
 */
namespace TimberHaul.Engine;

public enum ConfigurableJointMotion { Locked, Limited, Free }
