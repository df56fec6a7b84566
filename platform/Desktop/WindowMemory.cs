namespace Thief.Platform.Desktop;

/// <summary>Where the player left the window: its place, size and whether it was full screen.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>
/// Keeps the window's placement in the preference store, under keys of its own. It is read
/// before the engine (and with it the store) exists, since the window opens first: a read-only
/// look at the saved file that never fails and never touches the file.
/// </summary>
public static class WindowMemory
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    public const string FullScreenKey = "FullScreen";
    /// <summary>A remembered size below this is taken for a mistake and forgotten.</summary>
    const int MinSide = 64;
    const int MaxSide = 16384;

    /// <summary>The placement saved in <paramref name="folder"/>'s store, or null when there is none that makes sense.</summary>
    public static WindowPlacement? Read(string? folder)
    {
        var ints = PreferenceStore.PeekInts(folder);
        int? Get(string key) => ints.TryGetValue(key, out var n) ? n : null;
        var full = Get(FullScreenKey) is int f && f != 0;
        if (Get(XKey) is not int x || Get(YKey) is not int y || Get(WidthKey) is not int w || Get(HeightKey) is not int h
            || w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            return full ? new WindowPlacement(0, 0, 0, 0, true) : null;
        return new WindowPlacement(x, y, w, h, full);
    }

    /// <summary>Writes the placement into the store (the caller saves it).</summary>
    public static void Write(PreferenceStore prefs, WindowPlacement p)
    {
        if (p.Width >= MinSide && p.Height >= MinSide)
        {
            prefs.SetInt(XKey, p.X);
            prefs.SetInt(YKey, p.Y);
            prefs.SetInt(WidthKey, p.Width);
            prefs.SetInt(HeightKey, p.Height);
        }
        prefs.SetInt(FullScreenKey, p.FullScreen ? 1 : 0);
    }
}
