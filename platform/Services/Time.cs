namespace Thief.Platform;

/// <summary>Game time. Headless, every frame lasts exactly 1/60 s.</summary>
public sealed class GameTime
{
    public const float fixedDeltaTime = 0.02f;
    public float deltaTime { get; internal set; }
    public double timeAsDouble { get; internal set; }
    public float time => (float)timeAsDouble;
    /// <summary>Frames run so far; the first frame is number 0.</summary>
    public long frameCount { get; internal set; }
    public int targetFrameRate { get; set; } = 60;
    /// <summary>True while the engine runs physics steps (key presses read there are the latched ones).</summary>
    public bool inFixedStep { get; internal set; }
}
