namespace Thief.Platform.Desktop;

/// <summary>
/// Game time is held while the window is minimised or has lost the focus, but only once it has
/// had the focus: a window started behind others runs until the player first looks at it.
/// </summary>
internal struct FocusPause
{
    bool focusedOnce;

    public bool Paused { get; private set; }

    /// <summary>Takes this frame's focus; true while the game is to stand still.</summary>
    public bool Update(bool focused)
    {
        if (focused) focusedOnce = true;
        Paused = focusedOnce && !focused;
        return Paused;
    }
}
