using System.Runtime.InteropServices;

namespace Thief.Platform.Desktop;

/// <summary>The few calls on the SDL window that MonoGame does not offer.</summary>
internal static class SdlWindow
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr CreateSurfaceFn(IntPtr pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void SetIconFn(IntPtr window, IntPtr surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void FreeSurfaceFn(IntPtr surface);

    /// <summary>Sets the window's icon from RGBA pixels, row by row.</summary>
    public static void SetIcon(IntPtr window, byte[] rgba, int width, int height)
    {
        if (window == IntPtr.Zero || rgba.Length < width * height * 4) return;
        var create = SdlVideo.Export<CreateSurfaceFn>("SDL_CreateRGBSurfaceFrom");
        var set = SdlVideo.Export<SetIconFn>("SDL_SetWindowIcon");
        var free = SdlVideo.Export<FreeSurfaceFn>("SDL_FreeSurface");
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
