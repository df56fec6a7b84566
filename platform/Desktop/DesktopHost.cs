namespace Thief.Platform.Desktop;

/// <summary>Runs an engine in a native window until the driver or the player ends it.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs the game loop. Throws <see cref="GameException"/> with one
    /// clear line when there is no display or a content file is missing.
    /// </summary>
    public static void Run(Engine engine, DesktopOptions options, IGameDriver driver)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(driver);
        throw new GameException("desktop host: not built yet");
    }
}
