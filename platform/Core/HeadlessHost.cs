namespace Thief.Platform;

/// <summary>
/// The host without a window, the desktop host's peer: frames of exactly 1/60 s, one after
/// another, as fast as the machine allows.
/// </summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60;

    public static void Run(Engine engine, IGameDriver driver)
    {
        // a quit chosen inside the game ends the run as the end of the script does
        while (!engine.Display.QuitRequested && driver.BeforeFrame(engine))
        {
            engine.RunFrame(FrameTime);
            driver.AfterFrame(engine, null);
        }
        SceneTimes.RunEnded(engine.Time.frameCount);
    }
}
