using System.Runtime.InteropServices;

namespace Thief.Platform.Desktop;

/// <summary>
/// On a machine without a sound card, ALSA prints a screenful of configuration errors while
/// OpenAL looks for a device. The game says it once itself ("no sound device found"), so ALSA's own
/// messages are turned off before that search.
/// </summary>
internal static class AlsaQuiet
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int SetErrorHandler(IntPtr handler);

    // kept for the life of the process: ALSA holds on to the pointer
    static ErrorHandler? ignore;
    static bool done;

    public static void Apply()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
        ignore = (_, _, _, _, _) => { };
        Marshal.GetDelegateForFunctionPointer<SetErrorHandler>(fn)(Marshal.GetFunctionPointerForDelegate(ignore));
    }
}
