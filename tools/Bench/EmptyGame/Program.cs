using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// The yardstick for the game's own figures: a MonoGame window of the same size that only
// clears the screen, for a given number of drawn frames.
//   EmptyGame FRAMES [--window WxH]
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
int width = 450, height = 800;
int w = Array.IndexOf(args, "--window");
if (w >= 0)
{
    var parts = args[w + 1].Split('x');
    width = int.Parse(parts[0]);
    height = int.Parse(parts[1]);
}
using var game = new EmptyGame(frames, width, height);
game.Run();

sealed class EmptyGame : Game
{
    readonly int frames;
    int drawn;

    public EmptyGame(int frames, int width, int height)
    {
        this.frames = frames;
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
    }

    protected override void Update(GameTime gameTime)
    {
        if (drawn >= frames) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        drawn++;
        base.Draw(gameTime);
    }
}
