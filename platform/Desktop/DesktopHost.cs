using System.Runtime.ExceptionServices;

namespace Thief.Platform.Desktop;

/// <summary>Runs an engine in a native window until the driver or the player ends it.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window and runs the game loop until the driver's BeforeFrame returns false or
    /// the window is closed. Throws <see cref="GameException"/> with one clear line when there
    /// is no display or a content file is missing; errors of the game itself pass through.
    /// </summary>
    public static void Run(Engine engine, DesktopOptions options, IGameDriver driver)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(driver);
        var font = ContentStore.FontPath(options.ContentRoot);
        if (!File.Exists(font)) throw new GameException($"missing font: {font}");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new GameException("no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run it in a desktop session or under xvfb-run, or use --headless)");

        SdlVideo.PreferDesktopDrivers();
        // the font and the audio device take a while and need no window: they are got meanwhile
        var root = options.ContentRoot;
        var fontLoad = Task.Run(() => ContentStore.LoadFont(root));
        HostGame game;
        try { game = new HostGame(engine, options, driver, fontLoad); }
        catch (Exception e) when (e is not GameException) { throw NoDisplay(e); }
        using (game)
        {
            if (SdlVideo.VideoProblem() is string problem) throw new GameException($"no display: {problem}");
            game.OpenAudio();
            try { game.Run(); }
            catch (Exception e) when (!game.Started && e is not GameException) { throw NoDisplay(e); }
        }
    }

    static GameException NoDisplay(Exception e)
    {
        var inner = e;
        while (inner is TypeInitializationException or System.Reflection.TargetInvocationException && inner.InnerException != null) inner = inner.InnerException;
        var msg = inner.Message;
        int n = msg.IndexOfAny(['\r', '\n']);
        if (n >= 0) msg = msg[..n];
        return new GameException($"no display: {msg.Trim()}");
    }
}
