namespace Thief.Platform.Desktop;

/// <summary>How the desktop window is opened and driven.</summary>
public sealed class DesktopOptions
{
    /// <summary>Folder holding art/, fonts/ and the other content.</summary>
    public required string ContentRoot;
    public string Title = "盗賊の大冒険";
    /// <summary>Window client size; by default the largest portrait window that fits the desktop (at most 450×800).</summary>
    public int? Width;
    public int? Height;
    public bool Fullscreen;
    /// <summary>Samples of the game's clips; without it the game runs silent.</summary>
    public ISampleProvider? Sounds;
    /// <summary>
    /// Every frame lasts exactly 1/60 s of game time (script mode with a window); otherwise the
    /// real elapsed time, capped, is used.
    /// </summary>
    public bool FixedStep;
}
