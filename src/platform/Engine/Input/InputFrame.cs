namespace TimberHaul.Engine;

/// <summary>One frame of raw device state, filled by the platform (or a replay) at the start of a frame.</summary>
public sealed class InputFrame
{
    public const int KeyCount = 350;
    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[3];
    public Vector2 MousePosition;
    public float MouseWheel;
    public bool PadConnected;
    public readonly bool[] PadButtons = new bool[(int)PadButton.Count];
    /// <summary>Sticks -1..1 (y down, as the pads report it); triggers 0 released .. 1 fully pressed.</summary>
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    /// <summary>Window size in pixels, so the UI can scale its canvases.</summary>
    public Vector2 ScreenSize = new(1280, 720);
    public bool Focused = true;

    public void CopyTo(InputFrame other)
    {
        Array.Copy(Keys, other.Keys, KeyCount);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        other.MousePosition = MousePosition;
        other.MouseWheel = MouseWheel;
        other.PadConnected = PadConnected;
        Array.Copy(PadButtons, other.PadButtons, PadButtons.Length);
        Array.Copy(PadAxes, other.PadAxes, PadAxes.Length);
        other.ScreenSize = ScreenSize;
        other.Focused = Focused;
    }

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(PadButtons);
        Array.Clear(PadAxes);
        MouseWheel = 0;
    }
}
