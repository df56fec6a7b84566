namespace Thief.Platform;

/// <summary>What drives a running game frame by frame: the player's own input, or a script.</summary>
public interface IGameDriver
{
    /// <summary>Called before each frame (set input here). Return false to end the program.</summary>
    bool BeforeFrame(Engine engine);

    /// <summary>Called after each frame has run and, with a window, has been drawn.</summary>
    void AfterFrame(Engine engine, IScreen? screen);
}

/// <summary>The window's picture, for screenshots.</summary>
public interface IScreen
{
    void SaveScreenshot(string path);
}
