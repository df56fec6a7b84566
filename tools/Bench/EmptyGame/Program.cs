using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the game's own figures: a MonoGame window of the same size that only
// clears the screen, for a given number of drawn frames.
//   EmptyGame FRAMES [WIDTH HEIGHT]
if (System.Environment.GetEnvironmentVariable("BENCH_T") == "1") System.Console.Error.WriteLine($"main {(System.DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
int width = args.Length > 2 ? int.Parse(args[1]) : 450, height = args.Length > 2 ? int.Parse(args[2]) : 800;
using var game = new EmptyGame(frames, width, height);
game.Run();

sealed class EmptyGame : Game
{
    readonly int frames;
    int drawn;

    public EmptyGame(int frames, int width, int height)
    {
        this.frames = frames;
        new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
    }

    protected override void Update(GameTime gameTime)
    {
        if (drawn >= frames) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        if (drawn == 0 && Environment.GetEnvironmentVariable("BENCH_T") == "1") System.Console.Error.WriteLine($"first frame {(System.DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms");
        drawn++;
        base.Draw(gameTime);
    }
}
