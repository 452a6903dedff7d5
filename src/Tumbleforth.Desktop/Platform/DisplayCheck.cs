using System.Runtime.InteropServices;

namespace Tumbleforth.Desktop.Platform;

/// <summary>
/// Finds out before the window opens whether there is a display to open it on, so a missing or
/// unreachable one gives a clear message rather than a failure deep inside the window library.
/// The test connection stays open until the window is up: closing the only client of a bare X
/// server (Xvfb without -noreset) makes it reset, and the window's own connection would fail.
/// </summary>
public sealed unsafe class DisplayCheck : IDisposable
{
    private readonly IntPtr _lib;
    private IntPtr _display;

    private DisplayCheck(IntPtr lib, IntPtr display, string? problem)
    {
        _lib = lib;
        _display = display;
        Problem = problem;
    }

    /// <summary>Null when a window can be opened, else why not.</summary>
    public string? Problem { get; }

    public static DisplayCheck Run()
    {
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(IntPtr.Zero, IntPtr.Zero, null);
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return new DisplayCheck(IntPtr.Zero, IntPtr.Zero, string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set (run it on a desktop, or under Xvfb)"
                : "no X display: DISPLAY is not set (the window needs X or XWayland)");
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return new DisplayCheck(IntPtr.Zero, IntPtr.Zero, "the X11 client library (libX11.so.6) is not installed");
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            return new DisplayCheck(IntPtr.Zero, IntPtr.Zero, $"cannot open the X display '{x}': no X server answers there, or it refused this user (check DISPLAY and XAUTHORITY)");
        }
        return new DisplayCheck(lib, display, null);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_lib, "XCloseDisplay");
            close(_display);
            _display = IntPtr.Zero;
        }
        if (_lib != IntPtr.Zero) NativeLibrary.Free(_lib);
    }
}
