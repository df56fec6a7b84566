using Thief.Platform;

namespace Thief.App;

/// <summary>Opens the game's window.</summary>
public static class WindowHost
{
    public static void Run(Engine engine, AppOptions options, IGameDriver driver, bool fixedStep) =>
        throw new GameException("this build has no window yet; run with --headless --script PATH");
}
