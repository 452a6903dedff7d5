using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tumbleforth.Desktop.Platform;

namespace Tumbleforth.Desktop.Input;

/// <summary>
/// Hears every mouse button, wheel turn, key, character and pointer move the window system reports, in
/// order, by adding itself in front of raylib's own GLFW callbacks (which it still calls, so
/// raylib's polled state stays right). raylib's polled state alone loses a press and release
/// that land in one frame. The GLFW inside the bundled raylib exports none of its functions,
/// so their addresses come from the library's symbol table; where that cannot be read the
/// window falls back to the polled state.
/// </summary>
internal static unsafe class GlfwEventHooks
{
    private const int GlfwRelease = 0;
    private const int GlfwPress = 1;
    private const int GlfwRepeat = 2;
    private const int GlfwModShift = 0x0001;
    private const int GlfwModControl = 0x0002;

    private static readonly string[] Needed =
    [
        "InitWindow", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetCursorPosCallback",
        "glfwSetWindowIconifyCallback", "glfwSetScrollCallback", "glfwSetWindowFocusCallback",
    ];

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _raylibKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _raylibChar;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibCursorPos;
    private static delegate* unmanaged[Cdecl]<nint, int, void> _raylibIconify;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _raylibScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, void> _raylibFocus;
    private static bool _minimisedMeanwhile;

    /// <summary>Where the events go; read and cleared by the input pump each frame.</summary>
    public static WindowEventQueue Events { get; } = new();

    public static bool Installed { get; private set; }

    /// <summary>Forgets the hooks of a closed window: a window opened after it (a restored save) gets its own.</summary>
    public static void WindowClosed()
    {
        Installed = false;
        Events.Clear();
    }

    /// <summary>Installs the hooks on the open window; returns why not when it cannot (the polled state is used then).</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux()) return "the window system's event callbacks are only reached on Linux";
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "the window has no handle";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
            return "the raylib library cannot be found";
        string path;
        try
        {
            if (dladdr(initWindow, out var info) == 0 || info.FileName == 0) return "the raylib library's file is unknown";
            path = Marshal.PtrToStringUTF8(info.FileName)!;
        }
        catch (EntryPointNotFoundException)
        {
            return "dladdr is not available";
        }
        Dictionary<string, ulong> offsets;
        try
        {
            offsets = ElfSymbols.Functions(path, Needed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot read {path}: {e.Message}";
        }
        var missing = Needed.Where(n => !offsets.ContainsKey(n)).ToArray();
        if (missing.Length > 0) return $"{path} does not define {string.Join(", ", missing)}";

        var loadedAt = initWindow - (nint)offsets["InitWindow"];
        nint At(string name) => loadedAt + (nint)offsets[name];
        var setMouseButton = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)At("glfwSetMouseButtonCallback");
        var setKey = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)At("glfwSetKeyCallback");
        var setChar = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)At("glfwSetCharCallback");
        var setCursorPos = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)At("glfwSetCursorPosCallback");
        var setScroll = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)At("glfwSetScrollCallback");
        var setIconify = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, void>, delegate* unmanaged[Cdecl]<nint, int, void>>)At("glfwSetWindowIconifyCallback");
        var setFocus = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, void>, delegate* unmanaged[Cdecl]<nint, int, void>>)At("glfwSetWindowFocusCallback");

        _raylibMouseButton = setMouseButton(window, &OnMouseButton);
        _raylibKey = setKey(window, &OnKey);
        _raylibChar = setChar(window, &OnChar);
        _raylibCursorPos = setCursorPos(window, &OnCursorPos);
        _raylibIconify = setIconify(window, &OnIconify);
        _raylibScroll = setScroll(window, &OnScroll);
        _raylibFocus = setFocus(window, &OnFocus);
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (_raylibMouseButton != null) _raylibMouseButton(window, button, action, mods);
        if (action is GlfwPress or GlfwRelease) Events.Button(button, action == GlfwPress);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (_raylibKey != null) _raylibKey(window, key, scancode, action, mods);
        var kind = action switch
        {
            GlfwPress => WindowEventKind.KeyDown,
            GlfwRepeat => WindowEventKind.KeyRepeat,
            _ => WindowEventKind.KeyUp,
        };
        // GLFW's key codes are raylib's.
        if (key >= 0) Events.Key(key, kind, shift: (mods & GlfwModShift) != 0, control: (mods & GlfwModControl) != 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codePoint)
    {
        if (_raylibChar != null) _raylibChar(window, codePoint);
        if (codePoint <= 0x10FFFF) Events.Char((int)codePoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(nint window, double x, double y)
    {
        if (_raylibCursorPos != null) _raylibCursorPos(window, x, y);
        Events.Move((float)x, (float)y);
    }

    /// <summary>
    /// raylib keeps only the last turn of the wheel it heard before a frame (it sets, not adds),
    /// so notches rolled quickly were lost; here each one is queued.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        if (_raylibScroll != null) _raylibScroll(window, x, y);
        if (y != 0 && double.IsFinite(y)) Events.Wheel((float)y);
    }

    /// <summary>
    /// True once after the window was minimised at some moment since the last call, also when it
    /// came back before the loop could look: some drivers hold the frame until the window is shown
    /// again, and then both changes arrive together.
    /// </summary>
    public static bool TakeMinimisedMeanwhile()
    {
        var was = _minimisedMeanwhile;
        _minimisedMeanwhile = false;
        return was;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnIconify(nint window, int iconified)
    {
        if (_raylibIconify != null) _raylibIconify(window, iconified);
        if (iconified != 0) _minimisedMeanwhile = true;
    }

    /// <summary>
    /// When the window loses the focus GLFW calls this, then makes up a release for every button
    /// still held, at the pointer's last place: that release would click the button pressed before
    /// the focus went (Alt+Tab with the button down), so the press is cancelled first.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFocus(nint window, int focused)
    {
        if (_raylibFocus != null) _raylibFocus(window, focused);
        if (focused == 0) Events.FocusLost();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}
