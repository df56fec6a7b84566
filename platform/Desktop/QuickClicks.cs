using System.Runtime.InteropServices;

namespace Thief.Platform.Desktop;

/// <summary>
/// A click whose press and release both fall between two frames (a touchpad's tap, a fast
/// finger) is never seen by polling the mouse once a frame. SDL tells of each press as it
/// comes; such a press is then held for one frame and let go in the next.
/// </summary>
internal sealed class QuickClicks
{
    bool pressedSince, heldBefore;

    /// <summary>A left-button press came in since the last frame.</summary>
    public void Pressed() => pressedSince = true;

    /// <summary>Whether the button counts as down this frame, given what polling saw.</summary>
    public bool Held(bool polled, bool focused)
    {
        bool held = polled || (pressedSince && !heldBefore && focused);
        // a second tap right after a first waits for the frame up between them
        pressedSince = pressedSince && !polled && heldBefore && focused;
        heldBefore = held;
        return held;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void AddEventWatchFn(EventFilter filter, IntPtr userdata);

    EventFilter? watch;
    const uint MouseButtonDown = 0x401;
    const byte LeftButton = 1;

    /// <summary>Listens to SDL's events (the window's thread pumps them); without SDL only polling is left.</summary>
    public void Listen()
    {
        if (watch != null) return;
        var add = SdlVideo.Export<AddEventWatchFn>("SDL_AddEventWatch");
        if (add == null) return;
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button
        watch = (_, e) =>
        {
            if ((uint)Marshal.ReadInt32(e) == MouseButtonDown && Marshal.ReadByte(e, 16) == LeftButton) Pressed();
            return 1;
        };
        add(watch, IntPtr.Zero);
    }
}
