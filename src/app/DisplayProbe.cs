using System.Runtime.InteropServices;

namespace TimberHaul.App;

/// <summary>Whether a window can be opened, decided before the window library is touched (it crashes the process
/// when it cannot open the display).</summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be opened, else the one-line reason.</summary>
    public static string? Problem()
    {
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland)
                ? "no display found (DISPLAY and WAYLAND_DISPLAY are unset). Run with --headless, or under xvfb-run."
                : null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr lib))
            return "the X11 library (libX11.so.6) is not installed, so no window can be opened. Run with --headless, or install libx11-6.";
        // The library stays loaded: the window library opens the same one right after.
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out IntPtr close))
            return null;
        IntPtr display = OpenDisplay(open);
        if (display == IntPtr.Zero)
            return $"cannot open the display '{x}' (no X server answers there). Check DISPLAY, run with --headless, or under xvfb-run.";
        CloseDisplay(close, display);
        return null;
    }

    private static unsafe IntPtr OpenDisplay(IntPtr fn) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(IntPtr.Zero);
    private static unsafe void CloseDisplay(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);
}
