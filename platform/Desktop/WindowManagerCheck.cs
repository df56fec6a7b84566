using System.Runtime.InteropServices;

namespace Thief.Platform.Desktop;

/// <summary>
/// Whether an X11 window manager runs. Without one, asking SDL for full screen changes nothing
/// about the window, so the game covers the display with a borderless window instead.
/// </summary>
internal static class WindowManagerCheck
{
    const string X11 = "libX11.so.6";

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, bool onlyIfExists);
    [DllImport(X11)]
    static extern int XGetWindowProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr offset, IntPtr length, bool delete,
        IntPtr type, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr data);
    [DllImport(X11)] static extern int XFree(IntPtr data);

    static bool? known;

    /// <summary>False only when the display is X11 and no window manager has announced itself on it.</summary>
    public static bool HasWindowManager()
    {
        if (known is bool k) return k;
        known = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return true;
            try
            {
                var atom = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", true);
                if (atom == IntPtr.Zero) return (known = false).Value;
                // XA_WINDOW is atom 33
                int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 1, false, 33,
                    out _, out _, out var items, out _, out var data);
                if (data != IntPtr.Zero) XFree(data);
                known = status == 0 && items != IntPtr.Zero;
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return known.Value;
    }
}
