using System.Runtime.InteropServices;

namespace Thief.Platform.Desktop;

/// <summary>The few calls on the SDL window that MonoGame does not offer.</summary>
internal static unsafe class SdlWindow
{

    /// <summary>Sets the window's icon from RGBA pixels, row by row.</summary>
    public static void SetIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        if (window == IntPtr.Zero || rgba.Length < width * height * 4) return;
        // function pointers, not delegates, whose marshalling code would be made at run time
        var create = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, uint, uint, uint, uint, IntPtr>)SdlVideo.Function("SDL_CreateRGBSurfaceFrom");
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)SdlVideo.Function("SDL_SetWindowIcon");
        var free = (delegate* unmanaged[Cdecl]<IntPtr, void>)SdlVideo.Function("SDL_FreeSurface");
        if (create == null || set == null || free == null) return;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // byte order R, G, B, A in memory whatever the machine's endianness
            bool little = BitConverter.IsLittleEndian;
            uint r = little ? 0x000000ffu : 0xff000000u, g = little ? 0x0000ff00u : 0x00ff0000u;
            uint b = little ? 0x00ff0000u : 0x0000ff00u, a = little ? 0xff000000u : 0x000000ffu;
            var surface = create(pin.AddrOfPinnedObject(), width, height, 32, width * 4, r, g, b, a);
            if (surface == IntPtr.Zero) return;
            // SDL copies the pixels
            set(window, surface);
            free(surface);
        }
        finally { pin.Free(); }
    }
}
