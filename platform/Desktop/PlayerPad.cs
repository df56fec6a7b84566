namespace Thief.Platform.Desktop;

/// <summary>
/// Which connected pad is the player's: the first that presses a button. Pulled out, it stops
/// being so, and the next pad that presses a button takes its place.
/// </summary>
internal struct PlayerPad
{
    public PlayerPad() { }

    /// <summary>The player's pad, or -1 before any pad pressed a button.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>Takes this frame's state of pad <paramref name="index"/>.</summary>
    public void See(int index, bool connected, bool pressing)
    {
        if (index == Index && !connected) Index = -1;
        else if (Index < 0 && connected && pressing) Index = index;
    }
}
