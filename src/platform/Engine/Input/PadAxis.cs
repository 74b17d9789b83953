/*
 * Indexes gamepad axes; Count (6) also sizes the axis block in recordings.
 */
namespace TimberHaul.Engine;

public enum PadAxis { LeftX = 0, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }
