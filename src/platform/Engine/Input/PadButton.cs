namespace TimberHaul.Engine;

/// <summary>Gamepad buttons in the common layout (Xbox names; A is the bottom face button).</summary>
public enum PadButton
{
    DpadUp = 0, DpadRight, DpadDown, DpadLeft, Y, B, A, X, LB, LT, RB, RT, Back, Guide, Start, LeftStick, RightStick, Count,
}
