namespace Thief.Platform;

/// <summary>
/// What the game asks of the window it is shown in. Headless it is only a value; the window
/// host follows <see cref="FullScreen"/> each frame and writes back what the player changed
/// with its own keys, so a settings screen and F11 agree.
/// </summary>
public sealed class DisplayState
{
    /// <summary>The game fills the display.</summary>
    public bool FullScreen { get; set; }
    /// <summary>The player chose to quit from inside the game: the host ends after this frame.</summary>
    public bool QuitRequested { get; set; }
}
