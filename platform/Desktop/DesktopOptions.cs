namespace Thief.Platform.Desktop;

/// <summary>How the desktop window is opened and driven.</summary>
public sealed class DesktopOptions
{
    /// <summary>Folder holding art/ and fonts/ (texture "ui/window" is art/ui/window.png).</summary>
    public required string ContentRoot;
    public string Title = "盗賊の大冒険";
    /// <summary>Window client size; by default the largest portrait window that fits the desktop (540×960 on a 1080-line screen).</summary>
    public int? Width;
    public int? Height;
    public bool Fullscreen;
    /// <summary>Samples of the game's clips; without it the game runs silent.</summary>
    public ISampleProvider? Sounds;
    /// <summary>Clips handed to <see cref="ISampleProvider.Warm"/> once the first frame is drawn (not at all without an audio device).</summary>
    public IEnumerable<string>? WarmClips;
    /// <summary>
    /// Every frame lasts exactly 1/60 s of game time (script mode with a window); otherwise the
    /// real time since the last frame is used, at most 0.1 s.
    /// </summary>
    public bool FixedStep;
    /// <summary>
    /// Whether the real keyboard and mouse feed the engine (before the driver's BeforeFrame,
    /// which may override them). Unset: on, except with <see cref="FixedStep"/>, so stray input
    /// cannot disturb a script's run.
    /// </summary>
    public bool? PlayerInput;

    internal bool ReadsPlayerInput => PlayerInput ?? !FixedStep;

    /// <summary>
    /// The placement the player left the window in last time: used where no size or full screen
    /// was asked for. Null: the default window.
    /// </summary>
    public WindowPlacement? Placement;
    /// <summary>The window's placement is written into the engine's preference store when it closes.</summary>
    public bool RememberPlacement;
    /// <summary>
    /// Game time, and with it the stage timer and everything timed, stops while the window is
    /// minimised or has lost the focus. Unset: on, except with <see cref="FixedStep"/>.
    /// </summary>
    public bool? PauseWhenInactive;

    internal bool Pauses => PauseWhenInactive ?? !FixedStep;

    /// <summary>Where the moment the first frame is presented is written (see <see cref="FirstFrameReport"/>); null: nowhere.</summary>
    public string? FirstFrameFile = FirstFrameReport.Asked();
    /// <summary>
    /// Called on the window's thread once the font is being read, just before SDL starts and the
    /// window is made: what it throws ends the opening there and is passed on as it is.
    /// </summary>
    public Action? BeforeWindow;
    /// <summary>Called on the window's thread right after the first frame is presented.</summary>
    public Action? FirstFramePresented;
}
