using System.Runtime.InteropServices;

namespace Thief.Platform.Desktop;

/// <summary>
/// Keeps SDL to real displays and tells when it found none. Without this, a DISPLAY that leads
/// nowhere makes SDL fall back to an invisible window, or MonoGame fails later with a vague
/// graphics-device error.
/// </summary>
internal static unsafe class SdlVideo
{
    const uint InitVideo = 0x20;

    static bool loaded;
    static IntPtr library;
    // plain function pointers: a delegate over a native function has its marshalling code made
    // at run time, some milliseconds of the window's thread before the first frame
    static delegate* unmanaged[Cdecl]<byte*, byte*, int> setHint;
    static delegate* unmanaged[Cdecl]<uint, uint> wasInit;
    static delegate* unmanaged[Cdecl]<IntPtr> getError;

    /// <summary>Limits SDL's video drivers to desktop ones, unless the user chose one with SDL_VIDEODRIVER.</summary>
    public static void PreferDesktopDrivers()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"))) return;
        Load();
        if (setHint == null) return;
        var name = Utf8("SDL_VIDEODRIVER");
        var value = Utf8(WaylandCanConnect() ? "x11,wayland" : "x11");
        fixed (byte* n = name, v = value) setHint(n, v);
    }

    /// <summary>A text as SDL takes it: UTF-8, ended by a zero byte.</summary>
    static byte[] Utf8(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Wayland finds its socket in XDG_RUNTIME_DIR unless WAYLAND_DISPLAY is a full path; without
    /// one its library only complains on standard error, ahead of the game's own line.
    /// </summary>
    static bool WaylandCanConnect()
    {
        var display = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(display) && Path.IsPathRooted(display)) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime);
    }

    /// <summary>After SDL has been started: null when video works, else why not.</summary>
    public static string? VideoProblem()
    {
        Load();
        if (wasInit == null || (wasInit(InitVideo) & InitVideo) != 0) return null;
        var error = getError == null ? "" : Marshal.PtrToStringUTF8(getError()) ?? "";
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") ?? "";
        // what SDL says last is often only the echo of a later call on the failed subsystem
        bool useful = error.Length > 0 && !error.Contains("not been initialized", StringComparison.Ordinal);
        return $"cannot open display {display}" + (useful ? $" ({error})" : "");
    }

    static void Load()
    {
        if (loaded) return;
        loaded = true;
        // the same library MonoGame loads: its own copy beside the program, else the system's
        var candidates = new[]
        {
            Path.Combine(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native"), "libSDL2-2.0.so.0"),
            Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"),
            "libSDL2-2.0.so.0",
        };
        foreach (var path in candidates)
        {
            if (!NativeLibrary.TryLoad(path, out var lib)) continue;
            library = lib;
            setHint = (delegate* unmanaged[Cdecl]<byte*, byte*, int>)Function("SDL_SetHint");
            wasInit = (delegate* unmanaged[Cdecl]<uint, uint>)Function("SDL_WasInit");
            getError = (delegate* unmanaged[Cdecl]<IntPtr>)Function("SDL_GetError");
            return;
        }
    }

    /// <summary>A function of the SDL library MonoGame uses, or null where there is none.</summary>
    internal static T? Export<T>(string name) where T : Delegate
    {
        var f = Function(name);
        return f != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<T>(f) : null;
    }

    /// <summary>The address of a function of that library, or zero where there is none.</summary>
    internal static IntPtr Function(string name)
    {
        Load();
        return library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? f : IntPtr.Zero;
    }
}
